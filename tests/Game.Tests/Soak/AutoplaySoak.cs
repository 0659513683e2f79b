using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Text;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Game.Tests.Soak;

/// <summary>
/// Seeded autoplay rounds of the figure-count scene back to back in one engine, each ending in a
/// reload. After every reload (once the new scene has run a frame) it checks that nothing piled
/// up (live textures back at the first reload's count, not counting those kept for reuse or for the
/// process, managed memory after a full collection
/// within <see cref="MemoryBound"/> of it) and that nothing went wrong (no error line logged).
/// Shared by the short soak test and the long soak of the bench, so both check the same things.
/// </summary>
public sealed class AutoplaySoak : IDisposable
{
    /// <summary>Managed memory after a reload may exceed the first reload's by at most this.</summary>
    public const long MemoryBound = 32L * 1024 * 1024;

    /// <summary>Far more than a round takes, so a round that never ends fails instead of hanging.</summary>
    private const int MaxFramesPerRound = 60 * 60 * 5;

    /// <summary>The fade out and the reload after a round's end line.</summary>
    private const int MaxFramesToReload = 60 * 6;

    private const float Frame = 1f / 60f;

    private readonly AutoplayEngine _autoplay;
    private int _ends;
    private bool _lastWon;

    public AutoplaySoak(int seed)
    {
        _autoplay = new AutoplayEngine(seed, "posestack-soak");
        Engine.Log.Written += OnLog;
        GameContent.Start(Engine, GameSceneBuilder.FigureSceneName);
    }

    public GameEngine Engine => _autoplay.Engine;

    /// <summary>One line per round, in order.</summary>
    public List<SoakRound> Rounds { get; } = [];

    /// <summary>What went wrong, one line a check; empty when every round passed.</summary>
    public List<string> Failures { get; } = [];

    /// <summary>Plays the next round to its end and through the reload, then checks; false once a round failed to end or reload.</summary>
    public bool PlayRound()
    {
        var number = Rounds.Count + 1;
        var manager = GameManager.Instance;
        if (!StepUntil(() => _ends >= number, MaxFramesPerRound, out var frames))
        {
            Failures.Add($"round {number}: no end within {MaxFramesPerRound} frames");
            return false;
        }

        // The reload: the fade out ends and the scene is built afresh with a new controller.
        if (!StepUntil(() => GameManager.Instance is { } fresh && fresh != manager, MaxFramesToReload, out var reload))
        {
            Failures.Add($"round {number}: no reload within {MaxFramesToReload} frames of its end");
            return false;
        }

        Step();
        if (GameManager.Instance!.NowMode != GameManager.Mode.IK || HeightMeasurement.Instance!.CharaParent.ChildCount != 0)
        {
            Failures.Add($"round {number}: the reloaded scene is not a fresh round");
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var round = new SoakRound(number, _lastWon, frames + reload + 1, GC.GetTotalMemory(forceFullCollection: true), TexturesInUse(), Engine.Log.ErrorCount);
        Rounds.Add(round);
        Check(round);
        return true;
    }

    public void Dispose()
    {
        Engine.Log.Written -= OnLog;
        _autoplay.Dispose();
    }

    /// <summary>
    /// Live textures less those kept for reuse or for the process: the painted interface's spares,
    /// the snapshot pool's idle textures (the round starts on its own scene, not after the logo, and
    /// fills the pool while it runs) and the shared fonts' glyph pages, which grow whenever a page
    /// fills, in whichever test first drew the glyph that filled it.
    /// </summary>
    private int TexturesInUse() => Texture.LiveCount - Engine.Ui.Painted.SpareCount - Engine.Rendering.Pool.IdleCount - Fonts.AtlasPageCount;

    private void Check(SoakRound round)
    {
        var first = Rounds[0];
        if (round.Textures != first.Textures)
        {
            Failures.Add($"round {round.Number}: {round.Textures} live textures after the reload, {first.Textures} after the first");
        }

        if (round.ManagedBytes > first.ManagedBytes + MemoryBound)
        {
            Failures.Add($"round {round.Number}: {round.ManagedBytes} managed bytes after the reload, {first.ManagedBytes} after the first");
        }

        if (round.Errors > 0 && (Rounds.Count == 1 || Rounds[^2].Errors == 0))
        {
            var error = Engine.Log.RecentEntries().FindLast(e => e.Level == LogLevel.Error);
            Failures.Add($"round {round.Number}: an error was logged: {error.Message}");
        }
    }

    private bool StepUntil(Func<bool> condition, int maxFrames, out int frames)
    {
        for (frames = 1; frames <= maxFrames; frames++)
        {
            Step();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    private void Step()
    {
        Engine.RunFrame(Frame);
    }

    private void OnLog(LogEntry entry)
    {
        if (entry.Message is "ゲームクリア" or "ゲームオーバー")
        {
            _ends++;
            _lastWon = entry.Message == "ゲームクリア";
        }
    }
}
