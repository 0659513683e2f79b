using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;
using PoseStack.Engine.UI;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>Plays a round through the mouse as a player would: drags handles and presses the drop button.</summary>
internal sealed class RoundPlayer(GameTestHost host)
{
    private static GameManager Manager => GameManager.Instance!;

    private static SceneObject Handle(string name) => Manager.m_ikChara.FindChild("IKs")!.FindChild(name)!;

    private Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Grabs what is under a point of the character and drags it by an offset over some frames,
    /// then lets go. The points ride with the character, which follows the camera as it glides.
    /// </summary>
    public SceneObject? Drag(Vector3 from, Vector3 by, int frames = 20)
    {
        var chara = Manager.m_ikChara.Transform;
        var offset = from - chara.Position;
        host.MouseDown(ScreenOf(from));
        host.Step();
        for (var i = 0; i < 4; i++)
        {
            host.MouseHeld(ScreenOf(chara.Position + offset));
            host.Step();
        }

        var held = Pointer.Instance!.HoldObj;
        for (var i = 1; i <= frames; i++)
        {
            host.MouseHeld(ScreenOf(chara.Position + offset + by * i / frames));
            host.Step();
        }

        // The release frame still counts the finger; the pointer lets go on the first frame without one.
        host.MouseUp(ScreenOf(chara.Position + offset + by));
        host.Step(2);
        return held;
    }

    /// <summary>Pulls both hands in towards the body, which keeps the figure narrow.</summary>
    public void HandsIn()
    {
        // The alternative figure has no handles: it is dropped as it is.
        if (CharacterObj.Instance!.IsGorilla)
        {
            Assert.False(CharacterObj.Instance.m_iks.ActiveInHierarchy);
            return;
        }

        Park(new Vector3(-2.6f, 0f, 0f));
        DragHandle("HandleHandL", new Vector3(0.45f, -0.1f, 0f));
        DragHandle("HandleHandR", new Vector3(-0.45f, -0.1f, 0f));
    }

    /// <summary>
    /// Touches an empty spot beside the character. Pressed far from where it was last left, the
    /// pointer can pick up a handle that lies between the two places instead of the one pressed.
    /// </summary>
    private void Park(Vector3 besideCharacter)
    {
        var at = Manager.m_ikChara.Transform.Position + besideCharacter;
        host.MouseDown(ScreenOf(at));
        host.Step(3);
        host.MouseUp(ScreenOf(at));
        host.Step(2);
        Assert.Null(Pointer.Instance!.HoldObj);
    }

    /// <summary>Drags a handle by an offset and checks that it followed the pointer (a reach limit may hold it short).</summary>
    private void DragHandle(string name, Vector3 by)
    {
        var handle = Handle(name).Transform;
        var chara = Manager.m_ikChara.Transform;
        var before = handle.Position - chara.Position;
        var held = Drag(handle.Position, by);
        Assert.Equal(name, held?.Name);
        var moved = handle.Position - chara.Position - before;
        Assert.True(Vector3.Dot(moved, Vector3.Normalize(by)) > 0.2f, $"{name} did not follow the drag: moved {moved}");
    }

    /// <summary>Drags the torso sideways, sliding the whole character.</summary>
    public void SlideBody(float dx)
    {
        var held = Drag(Manager.m_ikChara.FindChild("BodyGrab")!.Transform.Position, new Vector3(dx, 0f, 0f), 30);
        Assert.Equal("Character", held?.Name);
    }

    /// <summary>Clicks the on-screen drop button.</summary>
    public void Drop()
    {
        var button = Manager.m_ikModeObj.FindChild("PoseCanvas")!.FindChild("DropButton")!.GetBehaviour<RectTransform>()!.WorldRect;
        host.MouseClick(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2));
        host.Step();
        host.StepUntil(() => Manager.NowMode != GameManager.Mode.IK, 30);
    }

    /// <summary>Steps until the tower has settled and the controller poses again, or the round has ended.</summary>
    public void WaitForSettle() => host.StepUntil(() => Manager.NowMode != GameManager.Mode.Fall, 3600);
}
