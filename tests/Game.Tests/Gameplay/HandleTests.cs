using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Animation;
using PoseStack.Engine.Input;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>
/// The hand and foot handles of the round's character, as a player meets them on the default
/// 540 by 960 window, over looks with and without hands and feet and over tilts: at rest each
/// handle sits on its limb, a press near it picks it up and a drag moves the limb with it; a look
/// without hands and feet shows no such handles, and its torso still slides.
/// </summary>
public class HandleTests
{
    /// <summary>The grab area's least radius on a 540 by 960 window, in pixels.</summary>
    private const float GrabPixels = 24f;

    /// <summary>World units within which the limb's end counts as on its handle.</summary>
    private const float OnLimb = 0.05f;

    private static readonly string[] LimbHandles = ["HandleHandL", "HandleHandR", "HandleFootL", "HandleFootR"];

    public static TheoryData<int, int> LooksAndTilts()
    {
        var data = new TheoryData<int, int>();
        // A look without back hair, one with it, and the two without hands and feet.
        foreach (var look in new[] { 0, 2, 10, 11 })
        {
            foreach (var tilt in new[] { -90, -40, 0, 35, 89 })
            {
                data.Add(look, tilt);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LooksAndTilts))]
    public void EveryShownHandleSitsOnItsLimbAndMovesItAndALookWithoutLimbsShowsNone(int look, int tilt)
    {
        using var host = GameTestHost.Start("Game", o => o.Seed = 5);
        host.Step(150);
        var character = CharacterObj.Instance!;
        var pointer = Pointer.Instance!;
        character.Tilt(Rotations.AboutZ(tilt));
        character.Dress(look);
        foreach (var limiter in character.m_ikSprites)
        {
            limiter.ResetPos();
        }

        host.Step(2);
        var bodyOnly = character.m_labelDatas[look].isBodyOnly;
        var hip = character.m_chara.Transform.Position;
        foreach (var name in LimbHandles)
        {
            var handle = character.m_iks.FindChild(name)!;
            var grab = handle.FindChild("Grab")!;
            var shown = grab.GetBehaviour<IKSpriteObj>()!.IsShown && grab.GetBehaviour<SpriteRenderer>()!.Enabled;
            if (bodyOnly)
            {
                Assert.False(shown || grab.GetBehaviour<SpriteRenderer>()!.Enabled, $"{name} shown on a look without hands and feet");
                var held = Press(host, Screen(handle.Transform.Position));
                Assert.True(held is null || held.Name == "Character", $"a press where the hidden {name} rests picked up {held?.Name}");
                Release(host);
                continue;
            }

            Assert.True(shown, $"{name} hidden on look {look}");
            var limb = LimbOf(host, handle);
            Assert.True(Vector3.Distance(End(limb), handle.Transform.Position) < OnLimb, $"{name} rests {Vector3.Distance(End(limb), handle.Transform.Position):0.000} from its limb's end at tilt {tilt}");

            // Pressed at the grab area's edge, on the side away from the hip, the handle is picked up.
            var centre = Screen(handle.Transform.Position);
            var outward = Vector2.Normalize(centre - Screen(hip));
            Assert.Same(handle, Press(host, centre + outward * GrabPixels));

            // Dragged toward the hip, within its reach: the limb's end follows the handle.
            var before = End(limb);
            for (var i = 1; i <= 6; i++)
            {
                host.MouseHeld(centre + outward * (GrabPixels - 4f * i));
                host.Step();
            }

            Release(host);
            Assert.True(Vector3.Distance(End(limb), before) > 0.3f, $"dragging {name} moved its limb only {Vector3.Distance(End(limb), before):0.000}");
            Assert.True(Vector3.Distance(End(limb), handle.Transform.Position) < OnLimb, $"{name} left its limb's end behind after the drag");
            handle.FindChild("Grab")!.GetBehaviour<IKSpriteObj>()!.ResetPos();
            host.Step(2);
        }

        // The torso slides the character whatever the look.
        var root = character.Transform;
        var x = root.Position.X;
        var start = Screen(root.SceneObject.FindChild("BodyGrab")!.Transform.Position);
        Assert.Same(root.SceneObject, Press(host, start));
        for (var i = 1; i <= 10; i++)
        {
            host.MouseHeld(start + new Vector2(4f * i, 0f));
            host.Step();
        }

        Release(host);
        Assert.True(root.Position.X > x + 0.3f, $"the torso slid the character only {root.Position.X - x:0.000}");
    }

    /// <summary>
    /// While a hand or a foot is swung round its shoulder or hip, through straight above or below
    /// it, the on-screen glove holds its handle, the fingertip on the ring drawn there, covers no
    /// part of that limb, and follows it without jumping from one side to the other.
    /// </summary>
    [Theory]
    [InlineData("HandleHandL", 0)]
    [InlineData("HandleHandR", 35)]
    [InlineData("HandleFootR", 0)]
    [InlineData("HandleFootL", -40)]
    public void TheGloveHoldsTheDraggedHandleOnItsRingCoversNoLimbNorJumps(string name, int tilt)
    {
        // A swing of 150 degrees, 2 degrees a frame: the hand moves about a pixel a frame, and the
        // glove, held beyond it, a few.
        const int frames = 75;
        const float stepDegrees = 2f;
        const float maxGlovePixelsPerFrame = 16f;
        using var host = GameTestHost.Start("Game", o => o.Seed = 5);
        host.Step(150);
        var character = CharacterObj.Instance!;
        character.Tilt(Rotations.AboutZ(tilt));
        foreach (var limiter in character.m_ikSprites)
        {
            limiter.ResetPos();
        }

        host.Step(2);
        var handle = character.m_iks.FindChild(name)!;
        var limiterOfHandle = handle.FindChild("Grab")!.GetBehaviour<IKSpriteObj>()!;
        var limb = LimbOf(host, handle);
        var glove = host.Engine.Scheduler.Find<Tolvi.UIHand>()!.GetBehaviour<RectTransform>()!;
        var root = Screen(limb.Upper!.Position);
        var start = Screen(handle.Transform.Position);
        var reach = Vector2.Distance(root, Screen(limb.Upper.Position + new Vector3(limiterOfHandle.LimitDis, 0f, 0f)));

        // Round the root toward straight above it for a hand, straight below for a foot.
        var from = MathF.Atan2(start.Y - root.Y, start.X - root.X) * 180f / MathF.PI;
        var toward = name.Contains("Hand", StringComparison.Ordinal) ? 90f : -90f;
        var turn = MathF.Sign(MathF.IEEERemainder(toward - from, 360f)) * stepDegrees;
        Assert.Same(handle, Press(host, start));

        var lastGlove = Vector2.Zero;
        for (var i = 1; i <= frames; i++)
        {
            var a = (from + turn * i) * MathF.PI / 180f;
            host.MouseHeld(root + new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach * 0.85f);
            host.Step();
            var gloveAt = new Vector2(glove.Transform.Position.X, glove.Transform.Position.Y);
            if (i < 10)
            {
                // The glove glides from the pointer to the held part over a few frames.
                lastGlove = gloveAt;
                continue;
            }

            Assert.True(Vector2.Distance(gloveAt, lastGlove) <= maxGlovePixelsPerFrame, $"the glove jumped {Vector2.Distance(gloveAt, lastGlove):0} px in frame {i} of dragging {name}");
            lastGlove = gloveAt;

            // The glove's pivot is its fingertip; it trails the moving handle by a pixel or so.
            var hand = Screen(handle.Transform.Position);
            var ring = Screen(handle.Transform.Position + new Vector3(0f, Content.HandleArt.RingRadius * handle.Transform.LossyScale.Y, 0f)).Y - hand.Y;
            var tip = Vector2.Distance(gloveAt, hand);
            Assert.True(MathF.Abs(tip - ring) <= 3f, $"the glove's fingertip is {tip:0} px from {name}'s centre in frame {i}, not on its ring {ring:0} px out");

            // The limb's bones, from the shoulder or hip through the elbow or knee to its end.
            Vector2[] joints = [Screen(limb.Upper.Position), Screen(limb.Lower!.Position), Screen(End(limb))];
            for (var j = 0; j + 1 < joints.Length; j++)
            {
                for (var f = 0f; f <= 1f; f += 0.05f)
                {
                    var point = Vector2.Lerp(joints[j], joints[j + 1], f);
                    Assert.False(glove.ContainsScreenPoint(point), $"the glove covers {name}'s limb at {point} in frame {i}");
                }
            }
        }

        Release(host);
    }

    /// <summary>
    /// A hand folded onto its shoulder and wiggled there, where its direction from the shoulder
    /// swings all round, keeps the glove where it was holding it.
    /// </summary>
    [Fact]
    public void TheGloveStaysPutWhileAHandIsWiggledOnItsShoulder()
    {
        using var host = GameTestHost.Start("Game", o => o.Seed = 5);
        host.Step(150);
        var handle = CharacterObj.Instance!.m_iks.FindChild("HandleHandL")!;
        var glove = host.Engine.Scheduler.Find<Tolvi.UIHand>()!.Transform;
        var shoulder = Screen(LimbOf(host, handle).Upper!.Position);
        var start = Screen(handle.Transform.Position);
        Assert.Same(handle, Press(host, start));
        for (var i = 1; i <= 20; i++)
        {
            host.MouseHeld(Vector2.Lerp(start, shoulder, i / 20f));
            host.Step();
        }

        host.Step(10);
        var held = new Vector2(glove.Position.X, glove.Position.Y);
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.Tau / 8f;
            host.MouseHeld(shoulder + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 4f);
            host.Step();
            var now = new Vector2(glove.Position.X, glove.Position.Y);
            Assert.True(Vector2.Distance(now, held) < 12f, $"the glove swung {Vector2.Distance(now, held):0} px while the hand was wiggled on its shoulder");
        }

        Release(host);
    }

    /// <summary>
    /// While the torso slides the whole character, the glove holds it from below its lowest hand
    /// or foot and covers none of its limbs.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(60)]
    public void TheGloveSlidingTheTorsoCoversNoLimb(int tilt)
    {
        using var host = GameTestHost.Start("Game", o => o.Seed = 5);
        host.Step(150);
        var character = CharacterObj.Instance!;
        character.Tilt(Rotations.AboutZ(tilt));
        host.Step(2);
        var glove = host.Engine.Scheduler.Find<Tolvi.UIHand>()!.GetBehaviour<RectTransform>()!;
        var limbs = new List<LimbIK2D>();
        host.Engine.Scheduler.FindAll(limbs);
        Assert.Equal(4, limbs.Count);
        var start = Screen(character.SceneObject.FindChild("BodyGrab")!.Transform.Position);
        Assert.Same(character.SceneObject, Press(host, start));
        for (var i = 1; i <= 30; i++)
        {
            host.MouseHeld(start + new Vector2(1.5f * i, 0f));
            host.Step();
            if (i < 10)
            {
                continue;
            }

            foreach (var limb in limbs)
            {
                Vector2[] joints = [Screen(limb.Upper!.Position), Screen(limb.Lower!.Position), Screen(End(limb))];
                for (var j = 0; j + 1 < joints.Length; j++)
                {
                    for (var f = 0f; f <= 1f; f += 0.05f)
                    {
                        var point = Vector2.Lerp(joints[j], joints[j + 1], f);
                        Assert.False(glove.ContainsScreenPoint(point), $"the glove covers a limb at {point} in frame {i} of sliding the torso");
                    }
                }
            }
        }

        Release(host);
    }

    /// <summary>
    /// On a touch screen the glove, turned to point at a dragged limb, stands upright for the next
    /// touch instead of swinging round from where the last drag left it.
    /// </summary>
    [Fact]
    public void OnATouchScreenTheGloveStartsTheNextTouchUpright()
    {
        using var host = GameTestHost.Start("Game", o =>
        {
            o.Seed = 5;
            o.Platform = PlatformKind.Handheld;
        });
        host.Step(150);
        var handle = CharacterObj.Instance!.m_iks.FindChild("HandleHandL")!;
        var glove = host.Engine.Scheduler.Find<Tolvi.UIHand>()!.Transform;
        var pressed = Rotations.AboutX(20f);
        var at = Screen(handle.Transform.Position);
        host.Touch(0, TouchPhase.Began, at);
        host.Step();
        for (var i = 1; i <= 20; i++)
        {
            host.Touch(0, TouchPhase.Moved, at + new Vector2(0f, i));
            host.Step();
        }

        Assert.Same(handle, Pointer.Instance!.HoldObj);
        Assert.True(MathF.Abs(Quaternion.Dot(pressed, glove.Rotation)) < 0.95f, "the glove never turned to point at the dragged hand");
        host.Touch(0, TouchPhase.Ended, at + new Vector2(0f, 20f));
        host.Step(5);

        host.Touch(0, TouchPhase.Began, new Vector2(60f, 200f));
        host.Step();
        Assert.True(MathF.Abs(Quaternion.Dot(pressed, glove.Rotation)) > 0.9999f, $"the next touch found the glove turned at {glove.Rotation}");
    }

    private static LimbIK2D LimbOf(GameTestHost host, SceneObject handle)
    {
        var limbs = new List<LimbIK2D>();
        host.Engine.Scheduler.FindAll(limbs);
        return limbs.Single(l => l.Target == handle.Transform);
    }

    /// <summary>Where the limb's last bone ends: the hand or the foot.</summary>
    private static Vector3 End(LimbIK2D limb) => limb.Lower!.TransformPoint(limb.EndOffset) with { Z = 0f };

    private static Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses and holds still for a few frames; what the pointer then holds.</summary>
    private static SceneObject? Press(GameTestHost host, Vector2 at)
    {
        host.MouseDown(at);
        host.Step();
        for (var i = 0; i < 4; i++)
        {
            host.MouseHeld(at);
            host.Step();
        }

        return Pointer.Instance!.HoldObj;
    }

    /// <summary>Lets go where the finger is: the release frame still counts the finger.</summary>
    private static void Release(GameTestHost host)
    {
        host.MouseUp(host.Input.MousePosition);
        host.Step(2);
    }
}
