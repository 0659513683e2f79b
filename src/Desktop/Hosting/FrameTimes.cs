using System.Diagnostics;
using System.Globalization;
using PoseStack.Engine;
using Vantor;

namespace PoseStack.Desktop.Hosting;

/// <summary>
/// A window run's frame times for <c>--frame-times FILE</c>: per engine frame the wall time of its
/// update and of its draw with the present, the managed bytes both allocated, and what kind of frame
/// it was (a scene load, a drop's capture, the new figure's spawn, the frame that shapes its
/// colliders, a round's start or end, an end screen, or a steady one). Each row is kept in a
/// preallocated table and the file is written on exit, so measuring costs the frames nothing; the
/// first frame of each scene also samples the process's resident memory and the managed heap.
/// </summary>
public sealed class FrameTimes : IDisposable
{
    /// <summary>The file's first line: the columns, tab separated.</summary>
    public const string Header = "frame\tscene\tround\tkind\tupdate_us\tdraw_us\tbytes\trss_kb\theap_kb\tcommitted_kb";

    private readonly GameEngine _engine;
    private readonly string _path;
    private readonly List<Row> _rows = new(60 * 60 * 20);
    private Scene? _scene;
    private ShotCameraManager? _shots;
    private HeightMeasurement? _height;
    private int _round;
    private int _figures;
    private bool _shooting;
    private bool _shapeNext;
    private bool _roundStarted;
    private bool _roundEnded;
    private bool _endScreen;
    private long _updateStart;
    private long _updateTicks;
    private long _drawStart;
    private long _drawTicks;
    private long _bytesStart;
    private bool _open;
    private Row _pending;

    public FrameTimes(GameEngine engine, string path)
    {
        _engine = engine;
        _path = Path.GetFullPath(path);
        _engine.Log.Written += OnLog;
    }

    /// <summary>The frame kinds as the file spells them.</summary>
    public static IReadOnlyList<string> Kinds { get; } = ["steady", "load", "logo", "capture", "spawn", "shape", "round_start", "round_end", "end_screen"];

    public void BeginUpdate()
    {
        Close();
        _bytesStart = GC.GetAllocatedBytesForCurrentThread();
        _updateStart = Stopwatch.GetTimestamp();
        _drawTicks = 0;
    }

    public void EndUpdate()
    {
        _updateTicks = Stopwatch.GetTimestamp() - _updateStart;
        _pending = Classify();
        _open = true;
    }

    public void BeginDraw() => _drawStart = Stopwatch.GetTimestamp();

    /// <summary>After the present: the draw belongs to the frame the last update ran.</summary>
    public void EndDraw() => _drawTicks += Stopwatch.GetTimestamp() - _drawStart;

    /// <summary>Writes the table; the host calls it once, as the window closes.</summary>
    public void Write()
    {
        Close();
        var directory = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        using var writer = new StreamWriter(_path);
        writer.WriteLine(Header);
        for (var i = 0; i < _rows.Count; i++)
        {
            var r = _rows[i];
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i}\t{r.Scene}\t{r.Round}\t{Kinds[r.Kind]}\t{r.UpdateMicroseconds:0.0}\t{r.DrawMicroseconds:0.0}\t{r.Bytes}\t{r.ResidentKilobytes}\t{r.HeapKilobytes}\t{r.CommittedKilobytes}"));
        }

        _engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"frame times: {_rows.Count} frames written to {_path}"));
    }

    public void Dispose() => _engine.Log.Written -= OnLog;

    private void Close()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        var row = _pending;
        row.UpdateMicroseconds = _updateTicks * 1e6 / Stopwatch.Frequency;
        row.DrawMicroseconds = _drawTicks * 1e6 / Stopwatch.Frequency;
        row.Bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesStart;
        _rows.Add(row);
    }

    private Row Classify()
    {
        var row = default(Row);
        var scene = _engine.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            // The behaviours are looked up once a scene: asking a missing one's Instance logs an error.
            _scene = scene;
            _shots = _engine.Scheduler.Find<ShotCameraManager>();
            _height = _engine.Scheduler.Find<HeightMeasurement>();
            _figures = 0;
            _shooting = false;
            _shapeNext = false;
            _endScreen = false;
            _round += _shots is null ? 0 : 1;
            row.Kind = Kind("load");
            SampleMemory(ref row);
        }

        row.Scene = scene.Name;
        row.Round = _shots is null ? 0 : _round;
        if (row.Kind == Kind("load"))
        {
            return row;
        }

        var figures = _height is { } height && Behaviour.Exists(height) ? height.CharaParent.ChildCount : 0;
        var shooting = _shots is { } shots && Behaviour.Exists(shots) && shots.IsShot;
        string kind;
        if (_shots is null)
        {
            kind = "logo";
        }
        else if (figures > _figures)
        {
            kind = "spawn";
            _shapeNext = true;
        }
        else if (_shapeNext)
        {
            kind = "shape";
            _shapeNext = false;
        }
        else if (shooting && !_shooting)
        {
            kind = "capture";
        }
        else if (_roundEnded)
        {
            kind = "round_end";
            _endScreen = true;
        }
        else if (_roundStarted)
        {
            kind = "round_start";
        }
        else
        {
            kind = _endScreen ? "end_screen" : "steady";
        }

        _figures = figures;
        _shooting = shooting;
        _roundStarted = false;
        _roundEnded = false;
        row.Kind = Kind(kind);
        return row;
    }

    private static int Kind(string name)
    {
        for (var i = 0; i < Kinds.Count; i++)
        {
            if (ReferenceEquals(Kinds[i], name) || Kinds[i] == name)
            {
                return i;
            }
        }

        throw new ArgumentException($"no frame kind '{name}'", nameof(name));
    }

    private static void SampleMemory(ref Row row)
    {
        var info = GC.GetGCMemoryInfo();
        row.ResidentKilobytes = Environment.WorkingSet / 1024;
        row.HeapKilobytes = info.HeapSizeBytes / 1024;
        row.CommittedKilobytes = info.TotalCommittedBytes / 1024;
    }

    private void OnLog(LogEntry entry)
    {
        if (entry.Message is RoundEndWatch.WonLine or RoundEndWatch.LostLine)
        {
            _roundEnded = true;
        }
        else if (entry.Message.Contains("\"event\":\"game_started\"", StringComparison.Ordinal))
        {
            _roundStarted = true;
        }
    }

    private struct Row
    {
        public string Scene;
        public int Round;
        public int Kind;
        public double UpdateMicroseconds;
        public double DrawMicroseconds;
        public long Bytes;
        public long ResidentKilobytes;
        public long HeapKilobytes;
        public long CommittedKilobytes;
    }
}
