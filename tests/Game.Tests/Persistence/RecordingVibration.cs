/*
 * Stands in for the device's vibration service, so tests can compare the requests made and count
 * the support queries.
 */
using PoseStack.Engine.Services;

namespace PoseStack.Game.Tests.Persistence;

/// <summary>Writes down every vibration request: a duration in milliseconds, or "default".</summary>
internal sealed class RecordingVibration(bool supported) : IVibration
{
    public List<string> Calls { get; } = [];

    public int SupportQueries { get; private set; }

    public bool IsSupported
    {
        get
        {
            // Reading the property is what counts, so tests must not read it themselves.
            SupportQueries++;
            return supported;
        }
    }

    public void Vibrate(long milliseconds) => Calls.Add(milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void VibrateDefault() => Calls.Add("default");
}
