/*
 * Tests posing by keyboard and gamepad by running the real figure scene frame by frame and reading
 * back object positions. Each test starts its own host, waits until the round is in IK mode, then
 * looks up the poser, its highlight, the four handles and the character. Input is written into the
 * host just before a frame runs, so the game reads it through its usual path. Expected distances
 * are speed times frame count times the fixed frame length, so the number of frames run is part of
 * each assertion.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Game.Content;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>Posing the round's character with the keys and the gamepad, in the real game scene.</summary>
public class KeyPoserTests
{
    /// <summary>
    /// Read afresh on each use, so it gives the manager of the scene the current test started; use
    /// it only after StartRound.
    /// </summary>
    private static GameManager Manager => GameManager.Instance!;

    /// <summary>
    /// The fixed seed makes rounds repeatable, and the 120 steps let the opening play out; the mode
    /// check stops a test early if posing has not begun. The caller owns the returned host and must
    /// dispose it.
    /// </summary>
    private static GameTestHost StartRound()
    {
        var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName, o => o.Seed = 1);
        host.Step(120);
        Assert.Equal(GameManager.Mode.IK, Manager.NowMode);
        return host;
    }

    /// <summary>One frame with input filled as a host fills it, presses included (the engine clears them as the frame ends).</summary>
    private static void Frame(GameTestHost host, Action<PlatformInput> fill)
    {
        fill(host.Input);
        host.Engine.RunFrame(GameTestHost.Frame);
    }

    /// <summary>
    /// A full tap takes two frames, one down and one up, so that a following tap of the same key is
    /// a new press. Shift is set as held, without a press of its own, in both frames.
    /// </summary>
    private static void Press(GameTestHost host, Key key, bool shift = false)
    {
        Frame(host, i =>
        {
            i.SetKey(Key.Shift, false, shift);
            i.SetKey(key, true, true);
        });
        Frame(host, i =>
        {
            i.SetKey(Key.Shift, false, shift);
            i.SetKey(key, false, false);
        });
    }

    private static (KeyPoser Poser, SceneObject Highlight, SceneObject[] Handles, SceneObject Character) Parts(GameTestHost host)
    {
        var ik = host.Engine.Scenes.FindRoot("IKMode")!;
        var poser = ik.GetBehaviour<KeyPoser>()!;
        var iks = host.Engine.Scenes.FindByPath("IKMode/CharacterRig/Character/IKs")!;
        // The order matters: a handle's place here is the number KeyPoser.Selected gives it, 0 for
        // the left hand up to 3 for the right foot.
        string[] names = ["HandleHandL", "HandleHandR", "HandleFootL", "HandleFootR"];
        return (poser, ik.FindChild("KeyHighlight")!, [.. names.Select(n => iks.FindChild(n)!)], host.Engine.Scenes.FindByPath("IKMode/CharacterRig/Character")!);
    }

    [Fact]
    public void TabAndShiftTabWalkTheHandsAndFeetAndTheHighlightShowsTheChoice()
    {
        using var host = StartRound();
        var (poser, highlight, handles, _) = Parts(host);
        Assert.Equal(-1, poser.Selected);
        Assert.False(highlight.ActiveSelf);

        var chosen = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            Press(host, Key.Tab);
            chosen.Add(poser.Selected);
        }

        Press(host, Key.Tab, shift: true);
        chosen.Add(poser.Selected);
        Press(host, Key.Tab, shift: true);
        chosen.Add(poser.Selected);

        // Five Tabs go from -1 through 0, 1, 2, 3 and wrap to 0; two Shift+Tabs then wrap back to
        // 3 and step to 2, which is why handles[2] is checked below.
        Assert.Equal([0, 1, 2, 3, 0, 3, 2], chosen);
        Assert.True(highlight.ActiveSelf);
        var at = handles[2].FindChild("Grab")!.Transform.Position;
        Assert.Equal(new Vector2(at.X, at.Y), new Vector2(highlight.Transform.Position.X, highlight.Transform.Position.Y));
    }

    [Fact]
    public void ArrowsMoveTheChosenHandleWithinItsReachAndShiftArrowsSlideTheCharacter()
    {
        using var host = StartRound();
        var (poser, _, handles, character) = Parts(host);
        var hand = handles[0].Transform;
        var limiter = handles[0].FindChild("Grab")!.GetBehaviour<IKSpriteObj>()!;
        // Measured on the character, which the view carries up as the tower's top settles.
        Vector3 OnCharacter() => hand.Position - character.Transform.Position;
        var start = OnCharacter();

        // Right chooses the left hand (nothing was chosen) and moves it in, at the move speed.
        for (var f = 0; f < 10; f++)
        {
            var first = f == 0;
            Frame(host, i => i.SetKey(Key.Right, first, true));
        }

        Assert.Equal(0, poser.Selected);
        // The frame that chooses the hand also moves it, so all 10 frames count.
        Assert.Equal(start.X + (poser.MoveSpeed * 10 * GameTestHost.Frame), OnCharacter().X, 3);
        Assert.Equal(start.Y, OnCharacter().Y, 3);
        Assert.True(Manager.m_letsPlay is null, "moving a handle starts the game, as a grab does");

        // Held on, up and left, it stops at the reach a drag is held to.
        for (var f = 0; f < 300; f++)
        {
            Frame(host, i =>
            {
                // The engine clears only presses at the end of a frame, so Right has to be
                // released explicitly or it would still be held against Left.
                i.SetKey(Key.Right, false, false);
                i.SetKey(Key.Left, false, true);
                i.SetKey(Key.Up, false, true);
            });
        }

        var centre = limiter.m_center!.Transform.Position;
        // The reach is a circle around the limiter's centre in the XY plane, and the handle stops
        // at 98 % of its radius.
        Assert.Equal(limiter.LimitDis * 0.98f, Vector2.Distance(new Vector2(hand.Position.X, hand.Position.Y), new Vector2(centre.X, centre.Y)), 2);

        // Shift+Right slides the whole character and leaves the hand where the arrows put it on the body.
        var characterX = character.Transform.Position.X;
        for (var f = 0; f < 20; f++)
        {
            var first = f == 0;
            Frame(host, i =>
            {
                i.SetKey(Key.Left, false, false);
                i.SetKey(Key.Up, false, false);
                i.SetKey(Key.Right, false, false);
                i.SetKey(Key.Shift, false, true);
                i.SetKey(Key.Right, first, true);
            });
        }

        Assert.Equal(characterX + (poser.SlideSpeed * 20 * GameTestHost.Frame), character.Transform.Position.X, 3);
    }

    [Fact]
    public void TheGamepadChoosesMovesSlidesAndDrops()
    {
        using var host = StartRound();
        var (poser, _, handles, character) = Parts(host);
        Frame(host, i => i.SetButton(GamepadButton.LeftShoulder, true, true));
        Frame(host, i => i.SetButton(GamepadButton.LeftShoulder, false, false));
        // With nothing chosen, stepping backwards lands on the last handle, the right foot.
        Assert.Equal(3, poser.Selected);

        // Measured relative to the character, so the slide made in the same frames does not show
        // up in the foot's own movement.
        Vector3 OnCharacter() => handles[3].Transform.Position - character.Transform.Position;
        var foot = OnCharacter();
        var characterX = character.Transform.Position.X;
        for (var f = 0; f < 10; f++)
        {
            // Half way up, towards the hip: half the speed.
            Frame(host, i =>
            {
                i.LeftStick = new Vector2(0f, 0.5f);
                i.RightStick = new Vector2(-1f, 0f);
            });
        }

        // Stick deflection scales the speed: 0.5 up gives half of MoveSpeed over the 10 frames,
        // while the right stick, fully left, slides the body at full SlideSpeed.
        Assert.Equal(foot.Y + (poser.MoveSpeed * 0.5f * 10 * GameTestHost.Frame), OnCharacter().Y, 3);
        Assert.Equal(characterX - (poser.SlideSpeed * 10 * GameTestHost.Frame), character.Transform.Position.X, 3);

        Frame(host, i =>
        {
            i.LeftStick = Vector2.Zero;
            i.RightStick = Vector2.Zero;
            i.SetButton(GamepadButton.A, true, true);
        });
        host.StepUntil(() => Manager.NowMode == GameManager.Mode.Fall, 10);
    }
}
