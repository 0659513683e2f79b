/*
 * Runs three physics measurements in one headless engine and hands their figures to the report.
 * Their order matters: the tower run leaves its floor and figures in the scene, the box cast then
 * hits that tower, and shaping works off to the side at x 100 and beyond. The cast reaches the
 * world through the static Physics2D, not through an argument, so it depends on the engine and
 * scene set up first. The nested art class draws the two textures whose outlines become colliders.
 */
using System.Diagnostics;
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Physics;
using PoseStack.Engine.Rendering;
using PoseStack.Game.Content;

namespace PoseStack.Bench;

/// <summary>
/// Physics: a tower of 50 outline-shaped compound figures settling on a floor (time per step,
/// bytes per settled step), the box cast (time and bytes per call) and shaping a collider from a
/// 512 by 512 sprite.
/// </summary>
public sealed class PhysicsBench : IBenchGroup
{
    /// <summary>
    /// Seconds passed to each RunFrame; 30 of them make the 0.6 s between drops.
    /// </summary>
    private const float Step = 0.02f;

    public string Name => "physics";

    public void Run(BenchReport report)
    {
        // The random directory name keeps one run's data apart from another's.
        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "posestack-bench", Guid.NewGuid().ToString("N")),
            LogToFile = false,
            LogToConsole = false,
        });
        // The game's tuning: the figures measured here are the round's.
        engine.Physics.Settings = GamePhysics.Settings;
        // The scene's setup does nothing, because the measurements below create their own objects
        // once it is loaded.
        engine.Scenes.Register("Bench", _ => { });
        engine.Scenes.LoadNow("Bench");

        var body = Art.Figure(512, 150, 400);
        var hand = Art.Disc(64, 24f);
        Tower(engine, report, body, hand);
        BoxCast(report);
        Shaping(engine, report, body);
    }

    private static void Tower(GameEngine engine, BenchReport report, Texture bodyTexture, Texture handTexture)
    {
        // The floor is 1 unit thick and centred at y -0.5, which puts its surface at y 0, so a
        // hit's Y reads directly as tower height.
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddBehaviour(new BoxCollider2D { Size = new Vector2(60f, 1f) });
        var bodySprite = new Sprite(bodyTexture, new Rect(0, 0, 512, 512), new Vector2(0.5f, 0.5f), 100f);
        var handSprite = new Sprite(handTexture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f);
        // A fixed seed repeats the same drop positions and angles, which keeps runs comparable.
        var random = new Random(1);

        // Dropped in a loose column, the way the game stacks them: a new one every 0.6 s.
        var times = new List<double>(4000);
        var stopwatch = new Stopwatch();
        var figures = 0;
        long awakeBytes = 0;
        var awakeSteps = 0;
        for (var step = 0; step < 3000 + 50 * 30; step++)
        {
            var spawned = false;
            if (step % 30 == 0 && figures < 50)
            {
                spawned = true;
                // Spreads drops over x -0.75 to 0.75. Each figure starts 2.5 units above the one
                // before it: the first at y 6, the fiftieth at 128.5.
                var x = (float)(random.NextDouble() - 0.5) * 1.5f;
                Figure(bodySprite, handSprite, new Vector2(x, 6f + figures * 2.5f), (float)(random.NextDouble() * 360.0));
                figures++;
            }

            // Read after the figure is built, so building it counts neither as bytes nor as time;
            // what the frame then does with it is timed.
            var before = GC.GetAllocatedBytesForCurrentThread();
            stopwatch.Restart();
            engine.RunFrame(Step);
            stopwatch.Stop();
            // This happens before the bytes are read below, yet adds none: the capacity of 4000
            // covers the 1500 steps in which bytes are counted.
            times.Add(stopwatch.Elapsed.TotalMilliseconds);

            // Steps that shape no new figure, while figures are still falling and landing.
            if (!spawned && step > 60 && step < 50 * 30)
            {
                awakeBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                awakeSteps++;
            }
        }

        // Steps 61 to 1499 less the 47 that spawn a figure leave 1392 to divide by.
        report.Figure("step.landing.bytes", (double)awakeBytes / awakeSteps, "B");

        times.Sort();
        report.Figure("step.median", times[times.Count / 2], "ms");
        report.Figure("step.p99", times[(int)(times.Count * 0.99)], "ms");

        // The settled tower: every frame runs one step.
        for (var i = 0; i < 50; i++)
        {
            engine.RunFrame(Step);
        }

        // Time and bytes are read once around the whole loop, so the results are means over 500
        // frames, not medians.
        const int settled = 500;
        var start = GC.GetAllocatedBytesForCurrentThread();
        stopwatch.Restart();
        for (var i = 0; i < settled; i++)
        {
            engine.RunFrame(Step);
        }

        stopwatch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        report.Figure("step.settled.bytes", (double)bytes / settled, "B");
        report.Figure("step.settled.mean", stopwatch.Elapsed.TotalMilliseconds / settled, "ms");
        // The unit box starts at y 200, above the highest drop, and finds the first surface within
        // half a unit of x 0. A miss reports 0.
        var top = Physics2D.BoxCast(new Vector2(0f, 200f), Vector2.One, 0f, -Vector2.UnitY);
        report.Figure("tower.height", top.IsHit ? top.Point.Y : 0f, "units");
    }

    /// <summary>
    /// Builds one compound figure: the root carries the rigid body, and the hands are children with
    /// colliders of their own. The sprite is assigned before the collider is added, since the
    /// collider takes its shape from the sprite's outline.
    /// </summary>
    private static void Figure(Sprite body, Sprite hand, Vector2 position, float angle)
    {
        var root = new SceneObject("figure");
        root.Transform.Position = new Vector3(position, 0f);
        root.Transform.Rotation = Rotations.AboutZ(angle);
        root.AddBehaviour(new SpriteRenderer { Sprite = body });
        root.AddBehaviour(new Rigidbody2D());
        // Stepping by 2 gives side -1 and then 1, one hand at each side; the local offsets turn
        // with the root's angle.
        for (var side = -1; side <= 1; side += 2)
        {
            var child = new SceneObject("hand", root);
            child.Transform.LocalPosition = new Vector3(side * 0.9f, 1.2f, 0f);
            child.AddBehaviour(new SpriteRenderer { Sprite = hand });
            child.AddBehaviour<PolygonCollider2D>();
        }

        root.AddBehaviour<PolygonCollider2D>();
    }

    private static void BoxCast(BenchReport report)
    {
        var origin = new Vector2(0f, 200f);
        var size = Vector2.One;
        var mask = LayerMask.Everything;
        // Warm-up calls, so that first-call compilation stays out of the timings.
        for (var i = 0; i < 1000; i++)
        {
            Physics2D.BoxCast(origin, size, 0f, -Vector2.UnitY, float.PositiveInfinity, mask);
        }

        const int calls = 20_000;
        var runs = new double[7];
        long bytes = 0;
        var stopwatch = new Stopwatch();
        for (var r = 0; r < runs.Length; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            stopwatch.Restart();
            for (var i = 0; i < calls; i++)
            {
                Physics2D.BoxCast(origin, size, 0f, -Vector2.UnitY, float.PositiveInfinity, mask);
            }

            stopwatch.Stop();
            // Overwritten in every run, so the bytes reported are the last run's, while the time
            // is the median of seven.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Milliseconds to nanoseconds per call: a run of 20 ms gives 20 * 1e6 / 20000 = 1000
            // ns.
            runs[r] = stopwatch.Elapsed.TotalMilliseconds * 1e6 / calls;
        }

        Array.Sort(runs);
        report.Figure("boxcast.time", runs[runs.Length / 2], "ns");
        report.Figure("boxcast.bytes", (double)bytes / calls, "B");
    }

    private static void Shaping(GameEngine engine, BenchReport report, Texture texture)
    {
        var sprite = new Sprite(texture, new Rect(0, 0, 512, 512), new Vector2(0.5f, 0.5f), 100f);
        var times = new List<double>();
        var pieces = 0;
        for (var i = 0; i < 60; i++)
        {
            var obj = new SceneObject("shaped");
            // Positions run from x 100 to 690, clear of the floor, which ends at x 30.
            obj.Transform.Position = new Vector3(100f + i * 10f, 0f, 0f);
            obj.AddBehaviour(new SpriteRenderer { Sprite = sprite });
            var stopwatch = Stopwatch.StartNew();
            var collider = obj.AddBehaviour<PolygonCollider2D>();
            // Reading the count before the watch stops keeps any work it triggers inside the
            // measured time.
            pieces = collider.PieceCount;
            stopwatch.Stop();
            // The first 10 rounds are warm-up; 50 timings remain.
            if (i >= 10)
            {
                times.Add(stopwatch.Elapsed.TotalMilliseconds);
            }

            // Removal and the frame that follows it run with the watch stopped, so neither adds to
            // the shaping time.
            obj.Destroy();
            engine.RunFrame(Step);
        }

        times.Sort();
        report.Figure("shape512.median", times[times.Count / 2], "ms");
        report.Figure("shape512.pieces", pieces, "pieces");
    }

    /// <summary>Test art drawn pixel by pixel.</summary>
    private static class Art
    {
        private const uint Opaque = 0xFFFFFFFFu;

        /// <summary>A figure of w by h pixels centred in a texture: head, body, raised arms, spread legs.</summary>
        public static Texture Figure(int size, int w, int h)
        {
            var t = new Texture(size, size, "bench figure");
            var ox = (size - w) / 2f;
            var oy = (size - h) / 2f;
            // With size 512, w 150 and h 400, the figure's box starts at (181, 56), limbs have
            // radius 10.5 and the head has radius 30 at y 410.25. Larger y is nearer the head.
            var limb = w * 0.07f;
            var headR = w * 0.2f;
            var headY = oy + h - headR - limb * 1.5f;
            Disc(t, ox + w * 0.5f, headY, headR);
            // Ends the body 0.8 of a radius below the head's centre, inside the disc, so the two
            // join into one outline.
            var bodyTop = headY - headR * 0.8f;
            var bodyBottom = oy + h * 0.4f;
            Box(t, ox + w * 0.35f, bodyBottom, ox + w * 0.65f, bodyTop);
            Line(t, new Vector2(ox + w * 0.38f, bodyTop - limb), new Vector2(ox + limb, oy + h - limb), limb);
            // This arm ends at y 336, below its start at 375.75, while the other reaches the top
            // of the box, so the figure is not symmetrical.
            Line(t, new Vector2(ox + w * 0.62f, bodyTop - limb), new Vector2(ox + w - limb, oy + h * 0.7f), limb);
            Line(t, new Vector2(ox + w * 0.42f, bodyBottom + limb), new Vector2(ox + limb, oy + limb), limb);
            Line(t, new Vector2(ox + w * 0.58f, bodyBottom + limb), new Vector2(ox + w - limb, oy + limb), limb);
            t.Apply();
            return t;
        }

        public static Texture Disc(int size, float radius)
        {
            var t = new Texture(size, size, "bench hand");
            Disc(t, size * 0.5f, size * 0.5f, radius);
            t.Apply();
            return t;
        }

        /// <summary>
        /// A line whose ends coincide, which the segment test below turns into a disc.
        /// </summary>
        private static void Disc(Texture t, float cx, float cy, float r) => Line(t, new Vector2(cx, cy), new Vector2(cx, cy), r);

        /// <summary>
        /// Fills whole pixels from the truncated start up to but excluding the truncated end: x
        /// 233.5 to 278.5 covers 233 to 277. Nothing is clipped here, so callers must stay inside
        /// the texture.
        /// </summary>
        private static void Box(Texture t, float x0, float y0, float x1, float y1)
        {
            for (var y = (int)y0; y < (int)y1; y++)
            {
                for (var x = (int)x0; x < (int)x1; x++)
                {
                    t.SetPixel(x, y, Opaque);
                }
            }
        }

        private static void Line(Texture t, Vector2 a, Vector2 b, float r)
        {
            // Visits just the segment's surroundings, with a pixel to spare for rounding, and
            // clips them to the texture.
            var min = Vector2.Max(Vector2.Min(a, b) - new Vector2(r + 1f), Vector2.Zero);
            var max = Vector2.Min(Vector2.Max(a, b) + new Vector2(r + 1f), new Vector2(t.Width - 1, t.Height - 1));
            var ab = b - a;
            // For a disc the length is zero, and 0 / 0 would give NaN, fail the distance test and
            // draw nothing; the floor makes s 0 instead.
            var lengthSquared = MathF.Max(ab.LengthSquared(), 1e-6f);
            for (var y = (int)min.Y; y <= (int)max.Y; y++)
            {
                for (var x = (int)min.X; x <= (int)max.X; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Position along the segment of the point nearest the pixel's centre; clamping
                    // it to 0..1 gives the line round ends.
                    var s = System.Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
                    if (Vector2.DistanceSquared(p, a + ab * s) <= r * r)
                    {
                        t.SetPixel(x, y, Opaque);
                    }
                }
            }
        }
    }
}
