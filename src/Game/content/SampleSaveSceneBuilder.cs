using BaseSample;
using PoseStack.Engine;

namespace PoseStack.Game.Content;

/// <summary>The save data scene "SampleSave": a plain backdrop under the sample's "save" and "load" buttons.</summary>
public static class SampleSaveSceneBuilder
{
    public const string SceneName = "SampleSave";

    public static void Build(Scene scene)
    {
        var canvas = UiBuilder.Canvas("SampleSaveCanvas");
        UiBuilder.Background(canvas.SceneObject, new Color(0.18f, 0.24f, 0.22f));
        new SceneObject("SampleLocalSaveData").AddBehaviour<SampleLocalSaveData>();
    }
}
