using System.Globalization;
using PoseStack.Engine.Input;

namespace PoseStack.Desktop;

/// <summary>The device language a desktop reports: the UI culture's language by its English name.</summary>
public static class DeviceLanguage
{
    public static SystemLanguage Current() => FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>"ja-JP" is "Japanese", "en-GB" is "English"; the invariant culture (LANG=C) names no language.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        while (!culture.IsNeutralCulture && culture.Parent.Name.Length > 0)
        {
            culture = culture.Parent;
        }

        return culture.Name.Length == 0 ? SystemLanguage.Unknown : new SystemLanguage(culture.EnglishName);
    }
}
