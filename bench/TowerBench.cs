using System.Diagnostics;
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Bench;

/// <summary>
/// A tower of 200 of the game's own figures: the figure template (its body, hands, behaviour and
/// layers; its behaviour removed, as it needs the round's controller) dressed with snapshot sprites
/// taken from a seeded autoplay round, with colliders traced from them as a drop traces them,
/// dropped one by one onto a floor; the figures' parent fixes the buried ones as a round's does.
/// Engine frames of 1/60 s, headless and without cameras (physics steps and behaviours): the last
/// drops (the frames that trace a new figure's colliders apart), the first seconds after the last
/// drop while the tower settles, the tower left to itself until it sleeps (or the wait runs out),
/// the same tower put to sleep, and its loose figures woken with sleep prevented, each with how many
/// bodies were asleep (fixed ones count as asleep) and fixed.
/// </summary>
public sealed class TowerBench : IBenchGroup
{
    private const int Figures = 200;
    private const int FramesBetweenDrops = 40;
    private const int SettlingFrames = 180;
    private const int MeasuredFrames = 600;

    /// <summary>The frames of this many last drops are measured: landings on the full tower.</summary>
    private const int MeasuredDrops = 20;

    /// <summary>The tower gets this long after the settling frames to fall asleep.</summary>
    private const int MaxSleepWaitFrames = 60 * 30;

    private const float Frame = 1f / 60f;
    private const float SnapshotPixelsPerUnit = 100f;

    public string Name => "tower";

    public void Run(BenchReport report)
    {
        var looks = SnapshotLooks();
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N")),
            LogToFile = false,
            LogToConsole = false,
        });
        GameLayers.Define();
        GameLayers.SetCollisions(engine.Physics);
        engine.Physics.Settings = GamePhysics.Settings;
        engine.Scenes.Register("Tower", _ =>
        {
            var floor = new SceneObject("Floor") { Layer = GameLayers.Floor };
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddBehaviour(new BoxCollider2D { Size = new Vector2(80f, 1f) });
        });
        engine.Scenes.LoadNow("Tower");

        var template = FigureTemplate.Create();
        var parent = new SceneObject("CharaParent");
        var foundation = parent.AddBehaviour<TowerFoundation>();
        var bodies = new List<Rigidbody2D>(Figures);
        var random = new Random(1);
        var dropping = new List<double>(MeasuredDrops * FramesBetweenDrops);
        var shaping = new List<double>(MeasuredDrops);
        for (var i = 0; i < Figures; i++)
        {
            var figure = template.Spawn(parent);
            var top = Physics2D.BoxCast(new Vector2(0f, 1000f), Vector2.One, 0f, -Vector2.UnitY);
            figure.Transform.Position = new Vector3((float)(random.NextDouble() - 0.5) * 2f, (top.IsHit ? top.Point.Y : 0f) + 4f, 0f);
            Dress(figure, looks[i % looks.Count]);
            bodies.Add(figure.GetBehaviour<Rigidbody2D>()!);

            // The figure's behaviour waits for the round's controller, which this scene has none of
            // (each look for it logs an error): the figure is let go as the controller would, and the
            // behaviour goes. Its per-frame work in a round is a speed test and a list update.
            var fall = figure.GetBehaviour<FallCharacter>()!;
            fall.OnGravity();
            fall.Destroy();
            var frames = Frames(engine, FramesBetweenDrops, out _);
            if (i >= Figures - MeasuredDrops)
            {
                // A drop's first frame also traces the new figure's colliders from its sprites.
                shaping.Add(frames[0]);
                dropping.AddRange(frames.GetRange(1, frames.Count - 1));
            }
        }

        report.Figure("last_drops.median", Stats.Percentile(dropping, 0.5), "ms");
        report.Figure("last_drops.p99", Stats.Percentile(dropping, 0.99), "ms");
        report.Figure("last_drops.max", Stats.Percentile(dropping, 1), "ms");
        report.Figure("last_drops.shape_frame.median", Stats.Percentile(shaping, 0.5), "ms");
        report.Figure("last_drops.shape_frame.max", Stats.Percentile(shaping, 1), "ms");

        var settling = Frames(engine, SettlingFrames, out _);
        report.Figure("settling.median", Stats.Percentile(settling, 0.5), "ms");
        report.Figure("settling.p99", Stats.Percentile(settling, 0.99), "ms");
        report.Figure("settling.asleep_at_end", Asleep(bodies), "bodies");
        report.Figure("settling.fixed_at_end", foundation.FixedCount, "bodies");

        var waited = 0;
        while (Asleep(bodies) < bodies.Count && waited < MaxSleepWaitFrames)
        {
            engine.RunFrame(Frame);
            waited++;
        }

        // Left to itself: asleep as a whole, or still creeping somewhere when the wait ran out.
        report.Figure("settled.seconds_waited", (SettlingFrames + waited) * (double)Frame, "s");
        report.Figure("settled.moving", Moving(bodies), "bodies");
        var settled = Frames(engine, MeasuredFrames, out var settledBytes);
        report.Figure("settled.median", Stats.Percentile(settled, 0.5), "ms");
        report.Figure("settled.p99", Stats.Percentile(settled, 0.99), "ms");
        report.Figure("settled.bytes", (double)settledBytes / MeasuredFrames, "B");
        report.Figure("settled.asleep", Asleep(bodies), "bodies");

        foreach (var body in bodies)
        {
            body.Sleep();
        }

        var sleeping = Frames(engine, MeasuredFrames, out var sleepingBytes);
        report.Figure("put_to_sleep.median", Stats.Percentile(sleeping, 0.5), "ms");
        report.Figure("put_to_sleep.p99", Stats.Percentile(sleeping, 0.99), "ms");
        report.Figure("put_to_sleep.bytes", (double)sleepingBytes / MeasuredFrames, "B");
        report.Figure("put_to_sleep.asleep", Asleep(bodies), "bodies");

        var onFloor = 0;
        foreach (var body in bodies)
        {
            onFloor += body.Position.Y > -1f ? 1 : 0;
        }

        var height = Physics2D.BoxCast(new Vector2(0f, 1000f), Vector2.One, 0f, -Vector2.UnitY);
        report.Figure("figures_on_floor", onFloor, "figures");
        report.Figure("height", height.IsHit ? height.Point.Y : 0f, "units");

        foreach (var body in bodies)
        {
            body.SleepingAllowed = false;
            body.WakeUp();
        }

        Frames(engine, 60, out _);
        var awake = Frames(engine, MeasuredFrames, out _);
        report.Figure("awake_no_sleep.median", Stats.Percentile(awake, 0.5), "ms");
        report.Figure("awake_no_sleep.p99", Stats.Percentile(awake, 0.99), "ms");
        report.Figure("awake_no_sleep.asleep", Asleep(bodies), "bodies");
        report.Figure("awake_no_sleep.fixed", foundation.FixedCount, "bodies");
        if (engine.Log.ErrorCount > 0)
        {
            report.Fail($"{engine.Log.ErrorCount} error lines in the log, so the frames measured more than the tower");
        }
    }

    /// <summary>Runs frames; each one's wall time in milliseconds, and the managed bytes of them all.</summary>
    private static List<double> Frames(GameEngine engine, int count, out long bytes)
    {
        var times = new List<double>(count);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            var started = Stopwatch.GetTimestamp();
            engine.RunFrame(Frame);
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return times;
    }

    /// <summary>Bodies that a figure would report as moving (the same speed and spin test).</summary>
    private static int Moving(List<Rigidbody2D> bodies)
    {
        var moving = 0;
        foreach (var body in bodies)
        {
            moving += body.Velocity.LengthSquared() > 0.1f || body.AngularVelocity > 0.5f ? 1 : 0;
        }

        return moving;
    }

    private static int Asleep(List<Rigidbody2D> bodies)
    {
        var asleep = 0;
        foreach (var body in bodies)
        {
            asleep += body.IsSleeping ? 1 : 0;
        }

        return asleep;
    }

    /// <summary>Gives a figure its snapshot sprites and colliders traced from them, as a drop does.</summary>
    private static void Dress(SceneObject figure, Look look)
    {
        Dress(figure, look.Body);
        for (var i = 0; i < look.Hands.Length; i++)
        {
            Dress(figure.GetChild(i), look.Hands[i]);
        }
    }

    private static void Dress(SceneObject part, Texture texture)
    {
        var sprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), SnapshotPixelsPerUnit, "Snapshot");
        part.GetBehaviour<SpriteRenderer>()!.Sprite = sprite;
        part.AddBehaviour<PolygonCollider2D>();
    }

    /// <summary>The snapshot sprites of the figures of a seeded autoplay round, copied before the round's scene lets them go.</summary>
    private static List<Look> SnapshotLooks()
    {
        var looks = new List<Look>();
        using var round = new AutoplayRound(seed: 1);
        round.Play();
        var figures = HeightMeasurement.Instance!.CharaParent;
        for (var i = 0; i < figures.ChildCount; i++)
        {
            var figure = figures.GetChild(i);
            var hands = new List<Texture>(2);
            for (var h = 0; h < 2; h++)
            {
                // The alternative figure keeps the template's hands, without colliders.
                if (figure.GetChild(h).GetBehaviour<PolygonCollider2D>() is not null)
                {
                    hands.Add(Copy(figure.GetChild(h).GetBehaviour<SpriteRenderer>()!.Sprite!.Texture));
                }
            }

            looks.Add(new Look(Copy(figure.GetBehaviour<SpriteRenderer>()!.Sprite!.Texture), [.. hands]));
        }

        return looks;
    }

    private static Texture Copy(Texture source)
    {
        var copy = new Texture(source.Width, source.Height, "Snapshot");
        source.Pixels.CopyTo(copy.Pixels, 0);
        copy.Apply();
        return copy;
    }

    private sealed record Look(Texture Body, Texture[] Hands);
}
