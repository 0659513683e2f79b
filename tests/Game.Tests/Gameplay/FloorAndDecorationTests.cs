/*
 * Starts a GameTestHost on either the full "Game" scene or a tiny scene built in a lambda, feeds
 * it input, steps a counted number of frames and reads the resulting scene state. Input is fed
 * before the step that should react to it, so the order of those calls matters. The floor tests
 * also depend on the saved first-play flag, which outlives scene loads and, through the data
 * folder, the engine itself. StartRotating and StartHand hand back a running host that the calling
 * test must dispose.
 */
using System.Numerics;
using KestoLib;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using Tolvi;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>The floor chosen for each round, the spinning decorations and the on-screen hand.</summary>
public class FloorAndDecorationTests
{
    /// <summary>
    /// Compared only after sorting, so the order here carries no meaning; the names must match
    /// those of the spawned floor objects.
    /// </summary>
    private static readonly string[] RoundFloors = ["GrassFloor", "StageFloor", "IceFloor"];

    /// <summary>The name of the one floor spawned under the round's floor setting.</summary>
    private static string ShownFloor(GameTestHost host)
    {
        var setting = host.Engine.Scheduler.Find<FloorSetting>()!;
        // Single fails on no floor as well as on two, so a round that spawned an extra floor is
        // caught here too.
        var floor = Assert.Single(Children(setting.SceneObject));
        return floor.Name;
    }

    /// <summary>
    /// Skips children that are no longer alive, so a destroyed object still attached to its parent
    /// is not counted.
    /// </summary>
    private static List<SceneObject> Children(SceneObject parent)
    {
        var list = new List<SceneObject>();
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).IsAlive)
            {
                list.Add(parent.GetChild(i));
            }
        }

        return list;
    }

    /// <summary>
    /// Reads through the static save data instance, so a host must have been started first. A key
    /// that was never stored reads as 0, which is how a fresh device looks.
    /// </summary>
    private static int FirstPlay() => LocalSaveData.instance!.GetInt(FloorSetting.FIRST_PLAY, 0);

    [Fact]
    public void TheFirstRoundOnADeviceGetsTheFirstFloorAndLaterRoundsDrawAtRandom()
    {
        using var host = GameTestHost.Start("Game");
        // Still 0 once the scene has started: the floor is chosen, and the flag set, during the
        // first frame.
        Assert.Equal(0, FirstPlay());
        host.Step();
        Assert.Equal("GrassFloor", ShownFloor(host));
        Assert.Equal(1, FirstPlay());

        // Every reload draws again, from all three floors, the first one included.
        var seen = new HashSet<string>();
        // If the three floors are drawn evenly, 15 rounds miss one of them with a chance of about
        // 3 × (2/3)^15, or 0.7%. Fewer rounds would make the check below less dependable.
        for (var round = 0; round < 15; round++)
        {
            host.Engine.Scenes.Load("Game");
            host.Step(2);
            seen.Add(ShownFloor(host));
            Assert.Equal(1, FirstPlay());
        }

        Assert.Equal(RoundFloors.Order(), seen.Order());
    }

    [Fact]
    public void AfterARestartOnTheSameDataTheFirstRoundIsAlreadyARandomOne()
    {
        // Not a using declaration: disposing the host would remove the data folder that the later
        // runs must read, so only its engine is disposed between runs.
        var first = GameTestHost.Start("Game");
        // Gives the finally block a host to dispose even if an assertion fails before the loop
        // starts another.
        var last = first;
        try
        {
            first.Step();
            Assert.Equal("GrassFloor", ShownFloor(first));
            first.Engine.Dispose();

            // Each run is seeded differently; a first-floor-only rule would show grass every time.
            var seen = new HashSet<string>();
            for (var seed = 1; seed <= 6; seed++)
            {
                last = GameTestHost.Start("Game", o => (o.DataDirectory, o.Seed) = (first.DataDirectory, seed));
                // Checked before any step, so the 1 can only have come from the shared data
                // folder.
                Assert.Equal(1, FirstPlay());
                last.Step();
                seen.Add(ShownFloor(last));
                Assert.Equal(1, FirstPlay());
                last.Engine.Dispose();
            }

            // With even draws, six grass floors in a row would have a chance of (1/3)^6, or 1 in
            // 729.
            Assert.Contains(seen, name => name != "GrassFloor");
        }
        finally
        {
            // Every run shares the one data folder; the last host removes it.
            last.Dispose();
        }
    }

    [Fact]
    public void WithOneFloorTemplateEveryRoundShowsIt()
    {
        // Counts calls to the template's factory, so a floor spawned twice in a round shows up
        // even if one copy is gone again by the time the children are listed.
        var spawned = 0;
        var only = new Template("OnlyFloor", () =>
        {
            spawned++;
            return new SceneObject("OnlyFloor");
        });
        using var host = GameTestHost.StartScene(_ => new SceneObject("Floor").AddBehaviour(new FloorSetting { m_floors = [only] }));
        for (var round = 0; round < 8; round++)
        {
            if (round > 0)
            {
                // The load happens at the end of the frame; the new floor setting's first frame on the next.
                host.Engine.Scenes.Load("Test");
                host.Step();
            }

            host.Step();
            Assert.Equal("OnlyFloor", ShownFloor(host));
            // Two further frames give a repeated spawn the chance to happen; the count must still
            // be one per round, for example 3 when round is 2.
            host.Step(2);
            Assert.Equal(round + 1, spawned);
        }

        Assert.Equal(1, FirstPlay());
    }

    /// <summary>
    /// The decoration is assigned inside the scene lambda, so it is valid only once StartScene has
    /// run that lambda.
    /// </summary>
    private static (GameTestHost Host, SceneObject Decoration) StartRotating(Vector3 rotVec)
    {
        SceneObject decoration = null!;
        var host = GameTestHost.StartScene(_ =>
        {
            decoration = new SceneObject("Pinwheel");
            decoration.AddBehaviour(new AutoRotate { m_rotVec = rotVec });
        });
        return (host, decoration);
    }

    /// <summary>
    /// The turn is a fixed step per frame, not scaled by frame time: 60 frames of 2 degrees give
    /// 120 in a second, 30 frames give 60. The halfway check expects 60 and 30.
    /// </summary>
    [Theory]
    [InlineData(60, 120f)]
    [InlineData(30, 60f)]
    public void ADecorationTurningTwoDegreesAFrameTurnsWithTheFrameRate(int framesPerSecond, float degreesInASecond)
    {
        var (host, decoration) = StartRotating(new Vector3(0f, 0f, 2f));
        using (host)
        {
            host.Step(framesPerSecond / 2, 1f / framesPerSecond);
            Assert.Equal(degreesInASecond / 2f, Rotations.ZDegrees(decoration.Transform.LocalRotation), 2);
            host.Step(framesPerSecond / 2, 1f / framesPerSecond);
            Assert.Equal(degreesInASecond, Rotations.ZDegrees(decoration.Transform.LocalRotation), 2);
        }
    }

    [Fact]
    public void ADecorationSpinsAboutItsOwnAxisAndKeepsItsPlace()
    {
        var (host, decoration) = StartRotating(new Vector3(0f, 0f, -1.5f));
        using (host)
        {
            // Tipped over about x, it still spins about its own z, not the world's.
            decoration.Transform.Position = new Vector3(3f, 19f, 0f);
            decoration.Transform.LocalRotation = Rotations.AboutX(30f);
            host.Step(100);
            // 100 frames of -1.5 degrees make -150. In a quaternion product the right-hand
            // rotation applies first, so this is a spin about the object's own z, then the tilt; a
            // spin about the world's z would have the factors swapped.
            AssertRotation(Rotations.AboutX(30f) * Rotations.AboutZ(-150f), decoration.Transform.LocalRotation);
            Assert.Equal(new Vector3(3f, 19f, 0f), decoration.Transform.Position);
        }
    }

    /// <summary>
    /// The hand begins at the origin, which the positions expected by the tests below are worked
    /// out from. UIHand is added after the scene has started, so its first frame is the test's
    /// first step.
    /// </summary>
    private static (GameTestHost Host, SceneObject Hand) StartHand(PlatformKind platform = PlatformKind.Desktop)
    {
        SceneObject hand = null!;
        var host = GameTestHost.StartScene(_ => hand = new SceneObject("UIHand"), configure: o => o.Platform = platform);
        hand.AddBehaviour<UIHand>();
        return (host, hand);
    }

    private static readonly Quaternion Tilted = Rotations.AboutX(20f);

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. For unit
    /// quaternions a dot product above 0.99999 allows a difference of about half a degree.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void TheHandTrailsTheMouseHalfwayEachFrameAndTiltsOnlyWhilePressed()
    {
        var (host, hand) = StartHand();
        using (host)
        {
            host.MouseDown(new Vector2(200f, 400f));
            host.Step();
            Assert.Equal(new Vector3(100f, 200f, 0f), hand.Transform.Position);
            AssertRotation(Tilted, hand.Transform.Rotation);

            host.MouseHeld(new Vector2(200f, 400f));
            host.Step();
            Assert.Equal(new Vector3(150f, 300f, 0f), hand.Transform.Position);
            AssertRotation(Tilted, hand.Transform.Rotation);

            // Released, the hand stands upright and still trails the mouse.
            host.MouseUp(new Vector2(200f, 400f));
            host.Step();
            AssertRotation(Quaternion.Identity, hand.Transform.Rotation);
            host.Step();
            // The release frame already moved the hand to (175, 350), unchecked; this frame halves
            // the remaining gap again.
            Assert.Equal(new Vector3(187.5f, 375f, 0f), hand.Transform.Position);
            AssertRotation(Quaternion.Identity, hand.Transform.Rotation);
            // No input is fed here, so the hand must keep closing in on the last known mouse
            // position. About 28 pixels remain, and twelve halvings would already bring that under
            // 0.01.
            host.Step(40);
            Assert.True(Vector3.Distance(new Vector3(200f, 400f, 0f), hand.Transform.Position) < 0.01f);
            AssertRotation(Quaternion.Identity, hand.Transform.Rotation);
        }
    }

    /// <summary>
    /// The hand starts at the origin, so an uncapped fraction of 2 would throw it to (600, 240)
    /// instead of (300, 120).
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)] // covers the whole way in one frame
    [InlineData(1f / 15f)] // the fraction stops at 1: no overshoot
    public void AtLowFrameRatesTheHandLandsOnThePointerWithoutOvershooting(float dt)
    {
        var (host, hand) = StartHand();
        using (host)
        {
            host.MouseHeld(new Vector2(300f, 120f));
            host.Step(1, dt);
            Assert.Equal(new Vector3(300f, 120f, 0f), hand.Transform.Position);
        }
    }

    [Fact]
    public void OnATouchScreenTheHandFollowsTheFirstFingerAndTiltsWhileOneIsDown()
    {
        var (host, hand) = StartHand(PlatformKind.Handheld);
        using (host)
        {
            host.Step();
            AssertRotation(Quaternion.Identity, hand.Transform.Rotation);

            host.Touch(0, TouchPhase.Began, new Vector2(100f, 60f));
            // The second finger is placed far away, so following it, or an average of the two,
            // would miss the expected (50, 30).
            host.Touch(1, TouchPhase.Began, new Vector2(500f, 900f));
            host.Step();
            Assert.Equal(new Vector3(50f, 30f, 0f), hand.Transform.Position);
            AssertRotation(Tilted, hand.Transform.Rotation);

            host.Touch(0, TouchPhase.Stationary, new Vector2(100f, 60f));
            host.Step();
            Assert.Equal(new Vector3(75f, 45f, 0f), hand.Transform.Position);
            AssertRotation(Tilted, hand.Transform.Rotation);

            // No finger: upright, where it was.
            host.Step(3);
            AssertRotation(Quaternion.Identity, hand.Transform.Rotation);
            Assert.Equal(new Vector3(75f, 45f, 0f), hand.Transform.Position);
        }
    }

    [Fact]
    public void OnATouchScreenTheRoundScenesHandAppearsAtTheFirstTouch()
    {
        using var host = GameTestHost.Start("Game", o => o.Platform = PlatformKind.Handheld);
        host.Step(3);
        var hand = host.Engine.Scheduler.Find<UIHand>()!;
        var glove = hand.GetBehaviour<PoseStack.Engine.UI.Image>()!;
        Assert.False(glove.Enabled);

        host.Touch(0, TouchPhase.Began, new Vector2(300f, 200f));
        host.Step();
        Assert.True(glove.Enabled);
        // The full distance in one frame, where the bare hand in the tests above would have
        // covered only half, to (150, 100).
        Assert.Equal(new Vector3(300f, 200f, 0f), hand.Transform.Position);

        // Lifted, it waits where it was, in sight.
        host.Step(5);
        Assert.True(glove.Enabled);
        Assert.Equal(new Vector3(300f, 200f, 0f), hand.Transform.Position);
    }

    [Fact]
    public void TheRoundScenesHandAppearsWhereTheMouseIsFirstSeenAndTiltsOnlyWhileItIsDown()
    {
        using var host = GameTestHost.Start("Game");
        host.Step(3);
        var hand = host.Engine.Scheduler.Find<UIHand>()!;
        AssertRotation(Quaternion.Identity, hand.Transform.Rotation);

        // Before the mouse is first seen its position is only a corner: the glove is not drawn there.
        var glove = hand.GetBehaviour<PoseStack.Engine.UI.Image>()!;
        Assert.False(glove.Enabled);

        // It appears where the pointer is first seen, not gliding in from the corner.
        host.MouseDown(new Vector2(270f, 300f));
        host.Step();
        Assert.True(glove.Enabled);
        Assert.Equal(new Vector3(270f, 300f, 0f), hand.Transform.Position);
        // The held state is fed again before each step, and the tilt is checked in every frame so
        // that a brief flicker upright would fail.
        for (var i = 0; i < 20; i++)
        {
            host.MouseHeld(new Vector2(270f, 300f));
            host.Step();
            AssertRotation(Tilted, hand.Transform.Rotation);
        }

        Assert.True(Vector2.Distance(new Vector2(270f, 300f), new Vector2(hand.Transform.Position.X, hand.Transform.Position.Y)) < 0.01f);
        host.MouseUp(new Vector2(270f, 300f));
        host.Step(2);
        AssertRotation(Quaternion.Identity, hand.Transform.Rotation);
    }
}
