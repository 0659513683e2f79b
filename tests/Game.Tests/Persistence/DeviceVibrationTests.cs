/*
 * Checks which vibration request DeviceVibration sends for each strength and system sound id. Each
 * test puts a RecordingVibration into a new GameEngine, calls the static DeviceVibration, then
 * reads the recorded calls. No engine is passed along: requests reach the service of whichever
 * engine is current at that moment.
 */
using KestoLib;
using PoseStack.Engine;

namespace PoseStack.Game.Tests.Persistence;

public sealed class DeviceVibrationTests
{
    /// <summary>
    /// Value 4 maps to no duration: support is still asked for once, yet nothing vibrates.
    /// </summary>
    [Theory]
    [InlineData(DeviceVibration.VibType.Small, true, "20")]
    [InlineData(DeviceVibration.VibType.Small2, true, "40")]
    [InlineData(DeviceVibration.VibType.Middle, true, "100")]
    [InlineData(DeviceVibration.VibType.Large, true, "default")]
    [InlineData((DeviceVibration.VibType)4, true, null)]
    [InlineData(DeviceVibration.VibType.Large, false, null)]
    [InlineData(DeviceVibration.VibType.Small, false, null)]
    public void VibrateAsksForSupportThenVibratesForTheStrength(DeviceVibration.VibType type, bool supported, string? expected)
    {
        var vibration = new RecordingVibration(supported);
        using var engine = NewEngine(vibration);

        DeviceVibration.Vibrate(type);

        Assert.Equal(1, vibration.SupportQueries);
        Assert.Equal(expected is null ? [] : [expected], vibration.Calls);
    }

    [Theory]
    [InlineData(1519, "25")]
    [InlineData(1520, "40")]
    [InlineData(1521, "100")]
    [InlineData(1518, null)]
    [InlineData(1522, null)]
    [InlineData(0, null)]
    public void PlaySystemSoundVibratesForTheIdEvenWithoutSupport(int soundId, string? expected)
    {
        var vibration = new RecordingVibration(supported: false);
        using var engine = NewEngine(vibration);

        DeviceVibration.PlaySystemSound(soundId);

        // Unlike Vibrate, this path does not ask for support, so it vibrates even where none is
        // reported; 1519 gives 25 ms where Small gives 20.
        Assert.Equal(0, vibration.SupportQueries);
        Assert.Equal(expected is null ? [] : [expected], vibration.Calls);
    }

    [Fact]
    public void VibrationGoesToTheRunningEnginesService()
    {
        var first = new RecordingVibration(supported: true);
        var second = new RecordingVibration(supported: true);
        using var a = NewEngine(first);
        using var b = NewEngine(second);

        DeviceVibration.Vibrate(DeviceVibration.VibType.Small);
        // Building b made it current, so the 20 went to second; switching back to a sends the 100
        // to first.
        a.MakeCurrent();
        DeviceVibration.PlaySystemSound(1521);

        Assert.Equal(["100"], first.Calls);
        Assert.Equal(["20"], second.Calls);
    }

    private static GameEngine NewEngine(RecordingVibration vibration)
    {
        var engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "posestack-save-tests", "unused"), LogToFile = false, LogToConsole = false });
        engine.Services.Vibration = vibration;
        return engine;
    }
}
