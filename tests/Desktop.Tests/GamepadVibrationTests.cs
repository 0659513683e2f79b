/*
 * Checks the timing of pad rumble with a fake that records each motor call. Time comes in only
 * through Update, as a running total, so no test has to wait. Vibrate sets the motors at once, a
 * later Update or Stop sets them to 0, and the tests read IsRunning and the recorded calls in
 * between.
 */
using PoseStack.Desktop.Services;

namespace PoseStack.Desktop.Tests;

public class GamepadVibrationTests
{
    private sealed class FakeMotors : IGamepadMotors
    {
        /// <summary>
        /// An index of 0 or more is a connected pad, -1 is none. The default of 2 shows that the
        /// index found is the one passed to SetMotors.
        /// </summary>
        public int Connected = 2;
        public bool Accepts = true;
        public readonly List<(int Pad, float Strength)> Calls = [];

        public int FirstConnected() => Connected;

        public bool SetMotors(int pad, float strength)
        {
            Calls.Add((pad, strength));
            return Accepts;
        }
    }

    [Fact]
    public void APadRumblesForTheAskedTimeThenStops()
    {
        var motors = new FakeMotors();
        var vibration = new GamepadVibration(motors);
        vibration.Update(TimeSpan.FromSeconds(10));

        vibration.Vibrate(100);
        Assert.Equal([(2, 1f)], motors.Calls);
        // Asked at 10 s for 100 ms: 10.099 is still inside, while 10.1, the end itself, already
        // stops it.
        vibration.Update(TimeSpan.FromSeconds(10.099));
        Assert.True(vibration.IsRunning);
        vibration.Update(TimeSpan.FromSeconds(10.1));

        Assert.False(vibration.IsRunning);
        Assert.Equal([(2, 1f), (2, 0f)], motors.Calls);
    }

    [Fact]
    public void ALaterRequestExtendsTheRumble()
    {
        var motors = new FakeMotors();
        var vibration = new GamepadVibration(motors);

        vibration.Vibrate(100);
        vibration.Update(TimeSpan.FromMilliseconds(50));
        // The new end counts from this request at 50 ms; it is not added to the first end at 100
        // ms.
        vibration.VibrateDefault();
        vibration.Update(TimeSpan.FromMilliseconds(50 + GamepadVibration.DefaultMilliseconds - 1));
        Assert.True(vibration.IsRunning);
        vibration.Update(TimeSpan.FromMilliseconds(50 + GamepadVibration.DefaultMilliseconds));
        Assert.False(vibration.IsRunning);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void WithoutAWillingPadNothingRuns(int connected, bool accepts)
    {
        using var engine = TestEngines.WithScene();
        var motors = new FakeMotors { Connected = connected, Accepts = accepts };
        var vibration = new GamepadVibration(motors);

        // With -1 there is no pad; pad 0 is supported but refuses the call, so IsSupported alone
        // does not mean that a rumble starts.
        Assert.Equal(connected >= 0, vibration.IsSupported);
        vibration.Vibrate(40);

        Assert.False(vibration.IsRunning);
        Assert.True(engine.Log.Contains("vibrate 40 ms"));
    }

    [Fact]
    public void StopLeavesNoPadShaking()
    {
        var motors = new FakeMotors();
        var vibration = new GamepadVibration(motors);

        vibration.Vibrate(5000);
        vibration.Stop();
        // The second Stop must send nothing, so the list below holds a single stop call.
        vibration.Stop();

        Assert.Equal([(2, 1f), (2, 0f)], motors.Calls);
    }
}
