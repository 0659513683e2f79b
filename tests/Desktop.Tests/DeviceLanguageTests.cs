/*
 * Checks how the machine's UI culture becomes the engine's language, first in
 * DeviceLanguage.FromCulture and then in Program.EngineOptionsFor, where a language option takes
 * the culture's place.
 */
using System.Globalization;
using PoseStack.Desktop;
using PoseStack.Engine.Input;

namespace PoseStack.Desktop.Tests;

public class DeviceLanguageTests
{
    /// <summary>
    /// The region plays no part: en-US and en-GB both give English.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en-GB", "English")]
    [InlineData("en", "English")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("fr-CA", "French")]
    [InlineData("de-CH", "German")]
    public void TheUiCultureGivesItsLanguagesEnglishName(string culture, string language) =>
        Assert.Equal(new SystemLanguage(language), DeviceLanguage.FromCulture(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void TheInvariantCultureNamesNoLanguage() =>
        Assert.Equal(SystemLanguage.Unknown, DeviceLanguage.FromCulture(CultureInfo.InvariantCulture));

    [Fact]
    public void WithoutLanguageOptionTheEngineGetsTheUiLanguage()
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("ja-JP");
            Assert.Equal(SystemLanguage.Japanese, Program.EngineOptionsFor(new LaunchOptions()).Language);
            // The UI culture is still ja-JP here, so this shows the option winning over it.
            Assert.Equal(new SystemLanguage("Klingon"), Program.EngineOptionsFor(new LaunchOptions { Language = "Klingon" }).Language);
        }
        finally
        {
            // Restored even when a check fails, so the Japanese culture does not leak into other
            // code.
            CultureInfo.CurrentUICulture = saved;
        }
    }
}
