/*
 * Drives Button and Toggle through simulated clicks on a 1080 by 1920 screen. Elements sit at the
 * centre of a canvas, and engine.Click takes a press point and a release point in screen pixels.
 * Results are read from event handlers and from the elements' own state.
 */
using System.Numerics;
using PoseStack.Engine.UI;

namespace PoseStack.Engine.Tests.UI;

public class ButtonToggleTests
{
    /// <summary>
    /// Half of 1080 by 1920, where an element with a zero offset has its middle.
    /// </summary>
    private static readonly Vector2 Centre = new(540f, 960f);

    // The button is 100 units (150 pixels) wide at the centre: 60 pixels off is inside, 100 outside.
    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(-60f, 60f, 1)] // moved within the button
    [InlineData(0f, 100f, 0)] // released outside
    [InlineData(100f, 0f, 0)] // pressed outside
    public void AButtonClicksOnlyWhenPressAndReleaseAreInside(float pressX, float releaseX, int expected)
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var canvas = UiScenes.Canvas();
        var button = UiScenes.Element<Button>(canvas.SceneObject, "b", Vector2.Zero, new(100f, 100f));
        var clicks = 0;
        button.Clicked += () => clicks++;

        engine.Click(Centre + new Vector2(pressX, 0f), Centre + new Vector2(releaseX, 0f));
        Assert.Equal(expected, clicks);
        // The press must be cleared however it ended, also when it was released outside or never
        // began on the button.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void AButtonThatIsHiddenOrNotInteractableDoesNotClick()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var canvas = UiScenes.Canvas();
        var button = UiScenes.Element<Button>(canvas.SceneObject, "b", Vector2.Zero, new(100f, 100f));
        var clicks = 0;
        button.Clicked += () => clicks++;

        // Each click is blocked by one cause alone, as Interactable is restored before the button
        // is hidden.
        button.Interactable = false;
        engine.Click(Centre, Centre);
        button.Interactable = true;
        button.SceneObject.SetActive(false);
        engine.Click(Centre, Centre);
        Assert.Equal(0, clicks);

        button.SceneObject.SetActive(true);
        engine.Click(Centre, Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AToggleFlipsOnClickShowsItsCheckmarkAndTellsListeners()
    {
        using var engine = UiScenes.Engine(1080, 1920);
        var canvas = UiScenes.Canvas();
        var toggle = UiScenes.Element<Toggle>(canvas.SceneObject, "t", Vector2.Zero, new(100f, 100f));
        // Nothing hands the image to the toggle; it is expected to find this child itself by the
        // time a frame has run.
        var check = UiScenes.Element<Image>(toggle.SceneObject, "Checkmark", Vector2.Zero, new(50f, 50f));
        var values = new List<bool>();
        toggle.ValueChanged += values.Add;
        engine.RunFrames(1);
        Assert.Same(check, toggle.Checkmark);
        // A new toggle starts on, so the first click turns it off.
        Assert.True(check.Enabled);

        engine.Click(Centre, Centre);
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);

        // The hidden checkmark does not catch the next press: the toggle itself does.
        engine.Click(Centre, Centre);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);

        // Changes the value and the checkmark silently. Setting IsOn to the value it already has
        // raises nothing either, so the list holds only the two clicks.
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = false;
        Assert.Equal([false, true], values);
        Assert.False(check.Enabled);
    }
}
