using BaseSystem;
using PoseStack.Engine;
using PoseStack.Engine.Rendering;

namespace Vantor;

/// <summary>Tints the sky (the camera's background) by the height of its own object, between colour bands.</summary>
public sealed class GameCameraManager : SingletonBehaviour<GameCameraManager>
{
    /// <summary>A colour band: the colour that applies at a world height.</summary>
    public struct ColorData
    {
        public float changeHeight;
        public Color color;

        public ColorData(float changeHeight, Color color)
        {
            this.changeHeight = changeHeight;
            this.color = color;
        }
    }

    internal Camera m_camera = null!;

    /// <summary>Ordered from the highest band (index 0) down to the lowest.</summary>
    internal ColorData[] m_colorDatas = new ColorData[3];

    /// <summary>The sky colour at a height, for bands ordered from the highest down.</summary>
    public static Color SkyColor(ColorData[] bands, float y)
    {
        var n = bands.Length;
        if (y > bands[0].changeHeight)
        {
            return bands[0].color;
        }

        if (y < bands[n - 1].changeHeight)
        {
            return bands[n - 1].color;
        }

        // Both ends of a band belong to it: with strict tests a height exactly on an upper band's
        // line found no band and fell through to the lowest pair, flashing the lowest colour.
        var i = n - 2;
        for (var k = 0; k <= n - 3; k++)
        {
            if (bands[k].changeHeight >= y && y >= bands[k + 1].changeHeight)
            {
                i = k;
                break;
            }
        }

        var span = MathF.Abs(bands[i].changeHeight - bands[i + 1].changeHeight);
        var t = span == 0f ? 0f : System.Math.Clamp(MathF.Abs(bands[i].changeHeight - y) / span, 0f, 1f);
        return Color.Lerp(bands[i].color, bands[i + 1].color, t);
    }

    protected override void OnPhysicsStep()
    {
        m_camera.BackgroundColor = SkyColor(m_colorDatas, Transform.Position.Y);
    }
}
