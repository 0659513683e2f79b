/*
 * Builds small UI scenes and feeds pointer input to them, so tests can state positions in canvas
 * units and screen pixels. A test first makes an engine with a screen size, then a canvas, then
 * rectangles or elements under the canvas's object. The input helpers set the state for one frame
 * and run that frame before returning, so results can be checked at once.
 */
using System.Numerics;
using PoseStack.Engine;
using PoseStack.Engine.Input;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.UI;

/// <summary>Canvases and pointer frames for UI tests.</summary>
internal static class UiScenes
{
    public static GameEngine Engine(int width, int height, PlatformKind platform = PlatformKind.Desktop)
    {
        var engine = TestEngines.WithScene();
        engine.Input.ScreenWidth = width;
        engine.Input.ScreenHeight = height;
        // The safe area is the whole screen, so a test that needs a notch or bar must set its own
        // afterwards.
        engine.Input.SafeArea = new Rect(0, 0, width, height);
        engine.Input.Platform = platform;
        return engine;
    }

    /// <summary>A canvas scaling against 720 by 1280, matching width, with a hit tester.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool hitTester = true)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddBehaviour<Canvas>();
        var scaler = obj.AddBehaviour<CanvasScaler>();
        // On a 1080 pixel wide screen this gives 1080 / 720 = 1.5 pixels per unit, whatever the
        // height.
        scaler.ReferenceResolution = new Vector2(720, 1280);
        if (hitTester)
        {
            obj.AddBehaviour<UiHitTester>();
        }

        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = new SceneObject(name, parent).AddBehaviour<RectTransform>();
        // A null pivot is handed on to Set and ends up centred, as the 150 pixel box at 465 on a
        // 1080 pixel screen shows.
        rt.Set(anchorMin, anchorMax, position, size, pivot);
        return rt;
    }

    /// <summary>A centred element of a size in canvas units.</summary>
    public static T Element<T>(SceneObject parent, string name, Vector2 position, Vector2 size)
        where T : Behaviour, new()
    {
        var rt = Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), position, size);
        return rt.SceneObject.AddBehaviour<T>();
    }

    /// <summary>One frame of mouse input at a screen point (pixels, y up).</summary>
    public static void Mouse(this GameEngine engine, Vector2 position, bool down = false, bool up = false, bool held = false)
    {
        engine.Input.MousePosition = position;
        // The flags describe this frame alone: a press needs down and held, a release just up, and
        // a call without flags is a hover.
        engine.Input.SetMouseButton(0, down, up, held);
        engine.RunFrame(TestEngines.Frame);
    }

    /// <summary>Press at one point, hold a frame, release at another.</summary>
    public static void Click(this GameEngine engine, Vector2 press, Vector2 release)
    {
        engine.Mouse(press, down: true, held: true);
        engine.Mouse(press, held: true);
        engine.Mouse(release, up: true);
    }

    public static void Touch(this GameEngine engine, int finger, TouchPhase phase, Vector2 position)
    {
        // Adds one finger and runs the frame, so for two fingers in one frame the other must be
        // put into Touches before this call.
        engine.Input.Touches.Add(new TouchPoint(finger, phase, position));
        engine.RunFrame(TestEngines.Frame);
    }
}
