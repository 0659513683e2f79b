using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Animation;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.Services;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>
/// Posing in the real round scene with the mouse: the first grab starting play, and the arms
/// following the handles they are posed by.
/// </summary>
public class PosingRoundTests
{
    private sealed class Round : IDisposable
    {
        public GameTestHost Host = null!;
        public Pointer Pointer = null!;
        public GameManager Manager = null!;
        public SceneObject LetsPlay = null!;

        /// <summary>How many game-started events the analytics sink has written so far.</summary>
        public int Started
        {
            get
            {
                var path = Path.Combine(Host.DataDirectory, JsonLinesAnalytics.FileName);
                return File.Exists(path) ? File.ReadAllLines(path).Count(l => l.Contains("\"game_started\"", StringComparison.Ordinal)) : 0;
            }
        }

        public void Dispose() => Host.Dispose();

        public T Find<T>()
            where T : class => Host.Engine.Scheduler.Find<T>()!;

        public Vector2 Screen(Vector3 world)
        {
            var p = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>The world point under a screen point, at the handles' depth.</summary>
        public Vector3 World(Vector2 screen) => Camera.Main!.ScreenToWorldPoint(new Vector3(screen, 0f)) with { Z = 0f };

        public SceneObject Handle(string name) => Find<CharacterObj>().m_iks.FindChild(name)!;

        public LimbIK2D LimbOf(SceneObject handle)
        {
            var limbs = new List<LimbIK2D>();
            Host.Engine.Scheduler.FindAll(limbs);
            return limbs.Single(l => l.Target == handle.Transform);
        }

        /// <summary>Presses on the object and holds still until the pointer has it (or, for a grab area, its parent).</summary>
        public void Grab(SceneObject at, SceneObject? held = null)
        {
            Host.MouseDown(Screen(at.Transform.Position));
            Host.Step();
            for (var i = 0; i < 30 && Pointer.HoldObj is null; i++)
            {
                Host.MouseHeld(Screen(at.Transform.Position));
                Host.Step();
            }

            Assert.Same(held ?? at, Pointer.HoldObj);
        }
    }

    /// <summary>The round scene once its opening has settled and the posing objects are shown.</summary>
    private static Round Start()
    {
        var round = new Round { Host = GameTestHost.Start("Game") };
        round.Host.Step(150);
        round.Pointer = round.Find<Pointer>();
        round.Manager = round.Find<GameManager>();
        round.LetsPlay = round.Manager.m_letsPlay!;
        Assert.True(round.Manager.m_ikModeObj.ActiveInHierarchy);
        Assert.Equal(GameManager.Mode.IK, round.Manager.NowMode);
        return round;
    }

    [Fact]
    public void PlayStartsOnTheFirstDragStepWithAHeldHandleNotWhenTheFingerComesDown()
    {
        using var round = Start();
        var handle = round.Handle("HandleHandR");
        round.Host.MouseDown(round.Screen(handle.Transform.Position));
        round.Host.Step();
        Assert.True(round.Pointer.IsGrab);
        Assert.Null(round.Pointer.HoldObj);
        Assert.Equal(0, round.Started);
        Assert.True(round.LetsPlay.IsAlive);

        // Held still: the frame whose drag step first holds the handle starts play, not earlier.
        for (var i = 0; i < 30 && round.Pointer.HoldObj is null; i++)
        {
            Assert.Equal(0, round.Started);
            Assert.True(round.LetsPlay.IsAlive);
            round.Host.MouseHeld(round.Screen(handle.Transform.Position));
            round.Host.Step();
        }

        Assert.Same(handle, round.Pointer.HoldObj);
        Assert.Equal(1, round.Started);
        Assert.False(round.LetsPlay.IsAlive);
        Assert.Null(round.Manager.m_letsPlay);

        // Dragging on, letting go and grabbing again never starts it twice.
        round.Host.MouseHeld(round.Screen(handle.Transform.Position + new Vector3(0.1f, 0.2f, 0f)));
        round.Host.Step(5);
        round.Host.MouseUp(round.Screen(handle.Transform.Position));
        round.Host.Step(2);
        round.Grab(round.Handle("HandleFootL"));
        round.Host.Step(5);
        Assert.Equal(1, round.Started);
    }

    [Fact]
    public void HandlesAndThePointerShownAgainAfterAFigureFellStillGrab()
    {
        using var round = Start();
        for (var figure = 1; figure <= 2; figure++)
        {
            // The posing objects, with the handles' and the pointer's bodies, are hidden while the
            // figure falls and shown again once the tower rests; grabbing must work as before.
            round.Grab(round.Handle("HandleHandR"));
            round.Host.MouseUp(round.Screen(round.Handle("HandleHandR").Transform.Position));
            round.Host.Step(2);
            Assert.Null(round.Pointer.HoldObj);
            DropControl.Drop();
            Assert.True(round.Host.StepUntil(() => round.Manager.NowMode == GameManager.Mode.Fall, 300) > 0);
            Assert.False(round.Manager.m_ikModeObj.ActiveInHierarchy);
            Assert.True(round.Host.StepUntil(() => round.Manager.NowMode == GameManager.Mode.IK, 1200) > 0);
            Assert.True(round.Manager.m_ikModeObj.ActiveInHierarchy);
            Assert.Equal(figure, round.Find<HeightMeasurement>().CharaParent.ChildCount);

            // A look without feet shows no foot handle; the torso slides either way.
            round.Host.Step(2);
            var foot = round.Handle("HandleFootL");
            if (foot.FindChild("Grab")!.GetBehaviour<IKSpriteObj>()!.IsShown)
            {
                round.Grab(foot);
                round.Host.MouseUp(round.Screen(foot.Transform.Position));
                round.Host.Step(2);
            }

            var body = round.Find<CharaTransferObj>().SceneObject;
            round.Grab(body, body.Parent);
            round.Host.MouseUp(round.Screen(body.Transform.Position));
            round.Host.Step(2);
        }
    }

    [Fact]
    public void DraggingOverEmptySpaceNeverStartsPlay()
    {
        using var round = Start();
        var empty = new Vector2(40f, 40f);
        round.Host.MouseDown(empty);
        round.Host.Step();
        for (var i = 0; i < 60; i++)
        {
            round.Host.MouseHeld(empty + new Vector2(i, 0f));
            round.Host.Step();
        }

        Assert.Null(round.Pointer.HoldObj);
        Assert.Equal(0, round.Started);
        Assert.True(round.LetsPlay.IsAlive);
    }

    [Fact]
    public void DraggingTheBodySlidesTheWholeCharacterSidewaysAtItsRestHeightWithinItsReach()
    {
        using var round = Start();
        var character = round.Find<CharacterObj>().SceneObject;
        var grab = character.FindChild("BodyGrab")!;
        var limiter = grab.GetBehaviour<CharaTransferObj>()!;

        // The character sits on a scaled rig, so its local x is not the slide; measure in world units.
        var rest = character.Transform.Position;
        var handR = round.Handle("HandleHandR");
        var handFromBody = handR.Transform.Position - character.Transform.Position;
        round.Grab(grab, held: character);

        // Up, down and far to either side: the height never changes, the slide stops at 98 % of its reach.
        var limit = limiter.LimitDis * 0.98f;
        Vector2[] drags = [new(0f, 300f), new(200f, -400f), new(-900f, 100f), new(1400f, 0f)];
        foreach (var drag in drags)
        {
            var from = round.Screen(character.Transform.Position);
            for (var i = 1; i <= 5; i++)
            {
                round.Host.MouseHeld(from + drag * (i / 5f));
                round.Host.Step();
                Assert.Equal(rest.Y, character.Transform.Position.Y, 4);
                Assert.InRange(character.Transform.Position.X - rest.X, -limit - 1e-3f, limit + 1e-3f);
            }
        }

        // 98 % of the reach, measured from the grab area a little below the handle, then held on its height.
        Assert.InRange(character.Transform.Position.X - rest.X, limit - 0.003f, limit + 1e-4f);

        // The handles ride along with the body.
        Assert.True(Flat(handR.Transform.Position - character.Transform.Position, handFromBody) < 1e-3f);
    }

    [Theory]
    [InlineData("BodyGrab")]
    [InlineData("HandleHandL")]
    [InlineData("HandleHandR")]
    [InlineData("HandleFootL")]
    [InlineData("HandleFootR")]
    public void PressingTheCentreOfAGrabAreaPicksUpThatAreaAlone(string name)
    {
        using var round = Start();
        var character = round.Find<CharacterObj>().SceneObject;

        // The torso's grab area holds the whole character; a handle's grab circle holds its handle.
        var isBody = name == "BodyGrab";
        var area = isBody ? character.FindChild(name)! : round.Handle(name).FindChild("Grab")!;
        var expected = isBody ? character : round.Handle(name);
        round.Grab(area, held: expected);
        Assert.Equal(expected.Name, round.Pointer.HoldObj!.Name);
    }

    [Fact]
    public void PressingOneGrabAreaRightAfterAnotherPicksUpTheOnePressed()
    {
        using var round = Start();
        var character = round.Find<CharacterObj>().SceneObject;
        string[] names = ["BodyGrab", "HandleHandL", "HandleHandR", "HandleFootL", "HandleFootR"];

        // Every area straight after every other: the pointer jumps from where it was let go, and
        // on the way must not pick up a neighbour (the torso once picked up a foot).
        foreach (var first in names)
        {
            foreach (var second in names.Where(n => n != first))
            {
                PressAndRelease(first);
                PressAndRelease(second);
            }
        }

        void PressAndRelease(string name)
        {
            var isBody = name == "BodyGrab";
            var area = isBody ? character.FindChild(name)! : round.Handle(name).FindChild("Grab")!;
            round.Grab(area, held: isBody ? character : round.Handle(name));
            round.Host.MouseUp(round.Screen(area.Transform.Position));
            round.Host.Step(2);
            Assert.Null(round.Pointer.HoldObj);
        }
    }

    [Fact]
    public void TheDraggedBodyStaysUnderTheFingerAtItsGrabOffset()
    {
        using var round = Start();
        var character = round.Find<CharacterObj>().SceneObject;
        round.Grab(character.FindChild("BodyGrab")!, held: character);
        var start = round.Screen(character.Transform.Position);

        // 60 pixels to the right, then held still: the character must follow the finger and stop.
        for (var i = 1; i <= 40; i++)
        {
            round.Host.MouseHeld(start + new Vector2(60f, 0f));
            round.Host.Step();
        }

        var x = character.Transform.Position.X;
        round.Host.MouseHeld(start + new Vector2(60f, 0f));
        round.Host.Step(20);
        Assert.Equal(x, character.Transform.Position.X, 3);
        Assert.InRange(round.Screen(character.Transform.Position).X - start.X, 55f, 65f);
    }

    private static Vector3 HandOf(LimbIK2D limb) => limb.Lower!.TransformPoint(limb.EndOffset);

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Y - b.Y).Length();

    [Theory]
    // The hands rest near the end of their reach, so every drag here leads inward or round.
    [InlineData("HandleHandR", -0.4f, 0.7f)] // up beside the head
    [InlineData("HandleHandR", -0.5f, 0.1f)] // in toward the body
    [InlineData("HandleHandR", -0.9f, 0.9f)] // over the head
    [InlineData("HandleHandL", 0.3f, 0.8f)]
    [InlineData("HandleHandL", 0.45f, -0.15f)]
    public void DraggingAHandHandleBendsTheArmSoTheHandReachesIt(string name, float dx, float dy)
    {
        using var round = Start();
        var handle = round.Handle(name);
        var limb = round.LimbOf(handle);
        var handBefore = HandOf(limb);
        round.Grab(handle);
        var offset = handle.Transform.Position - round.World(round.Screen(handle.Transform.Position));

        // The drags are given for the full-size figure and shrink with the rig's scale.
        var scale = handle.Transform.LossyScale.X;
        dx *= scale;
        dy *= scale;
        var target = handle.Transform.Position + new Vector3(dx, dy, 0f);

        // A few frames of a smooth drag toward the target.
        for (var i = 1; i <= 6; i++)
        {
            var at = Vector3.Lerp(target - new Vector3(dx, dy, 0f), target, i / 6f) - offset;
            round.Host.MouseHeld(round.Screen(at));
            round.Host.Step();
        }

        Assert.True(Flat(handle.Transform.Position, target) < 0.05f, $"handle at {handle.Transform.Position}, dragged to {target}");
        Assert.True(Flat(HandOf(limb), handle.Transform.Position) < 0.05f, $"hand at {HandOf(limb)}, handle at {handle.Transform.Position}");
        Assert.True(Flat(HandOf(limb), handBefore) > 0.3f, "the hand stayed where it was");
    }

    [Fact]
    public void AHandlePulledBackToItsReachStillHasTheHandOnIt()
    {
        using var round = Start();
        var handle = round.Handle("HandleHandR");
        var limb = round.LimbOf(handle);
        var limiter = handle.GetChild(0).GetBehaviour<IKSpriteObj>()!;
        round.Grab(handle);
        round.Host.MouseHeld(round.Screen(handle.Transform.Position + new Vector3(3f, 2f, 0f)));
        round.Host.Step();

        var shoulder = limb.Upper!.Position;
        Assert.Equal(limiter.LimitDis * 0.98f, Flat(handle.Transform.Position, shoulder), 2);
        Assert.True(Flat(HandOf(limb), handle.Transform.Position) < 0.05f);
    }

    [Fact]
    public void TheElbowStaysOnItsSideAsTheHandleSweepsOverTheShoulder()
    {
        using var round = Start();
        var handle = round.Handle("HandleHandR");
        var limb = round.LimbOf(handle);
        round.Grab(handle);
        var offset = handle.Transform.Position - round.World(round.Screen(handle.Transform.Position));
        var shoulder = limb.Upper!.Position;

        // From low on the outside, up over the shoulder and down the other side of it, at a
        // distance the arm can reach but not straight.
        const float radius = 0.7f;
        var sides = new List<float>();
        for (var degrees = -60f; degrees <= 240f; degrees += 10f)
        {
            var r = degrees * Rotations.Deg2Rad;
            var at = shoulder + new Vector3(MathF.Cos(r), MathF.Sin(r), 0f) * radius;
            round.Host.MouseHeld(round.Screen(at - offset));
            round.Host.Step();

            var root = limb.Upper.Position;
            var toTarget = handle.Transform.Position - root;
            var toElbow = limb.Lower!.Position - root;
            sides.Add(toTarget.X * toElbow.Y - toTarget.Y * toElbow.X);
            Assert.True(Flat(HandOf(limb), handle.Transform.Position) < 0.05f, $"at {degrees} degrees the hand is off the handle");
        }

        // The right arm bends counter-clockwise of the line from shoulder to handle, all the way round.
        Assert.All(sides, side => Assert.True(side > 0.01f, $"elbow crossed to the other side ({side})"));
        Assert.True(handle.Transform.Position.X < shoulder.X - 0.3f, "the sweep never crossed the shoulder");
    }
}
