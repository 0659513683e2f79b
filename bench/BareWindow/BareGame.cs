/*
 * Runs a bare window for a set number of frames and, if given a file path, writes their costs as a
 * tab-separated table on exit. A frame passes through Update, BeginDraw, Draw and EndDraw. Update
 * stores its own time and the byte baseline; EndDraw stores the other two samples and advances the
 * shared index, so the arrays line up by frame. Once the index reaches the requested count, the
 * next Update asks the game to exit.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;

namespace PoseStack.Bench.BareWindow;

/// <summary>Clears and presents at a fixed 1/60 s, timing each update and draw the way the game's frame times do.</summary>
internal sealed class BareGame : Game
{
    private readonly int _frames;
    private readonly string? _timesFile;
    private readonly double[] _update;
    private readonly double[] _draw;
    private readonly long[] _bytes;
    private int _count;
    /// <summary>
    /// Shared by both timings: Update has already read it by the time BeginDraw overwrites it.
    /// </summary>
    private long _started;
    private long _bytesStarted;
    private bool _presented;

    public BareGame(int frames, string? timesFile, bool unpaced)
    {
        _frames = frames;
        _timesFile = timesFile;
        _update = new double[frames];
        _draw = new double[frames];
        _bytes = new long[frames];
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = false,
        };
        // Unpaced as the game's --unpaced: one update and one draw a loop, without waiting.
        IsFixedTimeStep = !unpaced;
        // Whole ticks: 10,000,000 / 60 gives 166,666, a hair under 1/60 s.
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
    }

    protected override void Update(GameTime gameTime)
    {
        if (_count >= _frames)
        {
            Exit();
            return;
        }

        // Under a fixed step several updates can precede one draw; each overwrites the same slot,
        // so the last one counts.
        _bytesStarted = GC.GetAllocatedBytesForCurrentThread();
        _started = Stopwatch.GetTimestamp();
        base.Update(gameTime);
        _update[_count] = Stopwatch.GetElapsedTime(_started).TotalMicroseconds;
    }

    protected override bool BeginDraw()
    {
        _started = Stopwatch.GetTimestamp();
        return base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        // A draw can still follow the Exit call, when the index already equals the array length.
        if (_count < _frames)
        {
            _draw[_count] = Stopwatch.GetElapsedTime(_started).TotalMicroseconds;
            // Spans from the start of the last update to after the present.
            _bytes[_count] = GC.GetAllocatedBytesForCurrentThread() - _bytesStarted;
            _count++;
        }

        if (!_presented)
        {
            _presented = true;
            using var process = Process.GetCurrentProcess();
            var seconds = (DateTime.Now - process.StartTime).TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame presented (window), {seconds:0.000} s after the process started"));
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_timesFile is not null)
        {
            using var writer = new StreamWriter(_timesFile);
            writer.WriteLine("frame\tscene\tround\tkind\tupdate_us\tdraw_us\tbytes\trss_kb\theap_kb\tcommitted_kb");
            for (var i = 0; i < _count; i++)
            {
                // Memory is read once, while writing the last row; earlier rows hold 0.
                var rss = i == _count - 1 ? Environment.WorkingSet / 1024 : 0;
                writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i}\tBare\t0\tsteady\t{_update[i]:0.0}\t{_draw[i]:0.0}\t{_bytes[i]}\t{rss}\t0\t0"));
            }
        }

        base.OnExiting(sender, args);
    }
}
