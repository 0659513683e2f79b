/*
 * Writes four events through JsonLinesAnalytics into a temporary folder and compares the whole
 * file with the expected lines, so field names, field order and escaping are all fixed.
 */
using PoseStack.Engine.Services;

namespace PoseStack.Engine.Tests.Services;

public class JsonLinesAnalyticsTests
{
    [Fact]
    public void EachEventIsOneJsonLineWithItsFieldsInOrder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "posestack-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var analytics = new JsonLinesAnalytics(dir);
            analytics.GameStarted(null);
            analytics.GameStarted(3);
            analytics.GameFinished(true, 12, "0");
            analytics.GameFinished(false, 0, "\"quoted\"");

            Assert.Equal(
                [
                    """{"event":"game_started","level":null}""",
                    """{"event":"game_started","level":3}""",
                    """{"event":"game_finished","won":true,"score":12,"level":"0"}""",
                    """{"event":"game_finished","won":false,"score":0,"level":"\u0022quoted\u0022"}""",
                ],
                File.ReadAllLines(analytics.FilePath));
        }
        finally
        {
            // If the constructor fails before the folder exists, deleting it would throw and hide
            // the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
