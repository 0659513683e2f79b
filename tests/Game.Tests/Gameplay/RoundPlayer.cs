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
