using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using PoseStack.Engine;

namespace KestoLib;

/// <summary>Small general functions: tolerant parsing, a curve point, subtree searches, text helpers and calendar lengths.</summary>
public static class Utils
{
    private static readonly Regex AsciiDigit = new("[0-9]", RegexOptions.CultureInvariant);

    // Built on the first call and shared by every later one, so converting allocates no new delegate.
    private static MatchEvaluator? m_hanToZenEvaluator;

    /// <summary>The integer in <paramref name="word"/> read in the current culture, or <paramref name="defaultValue"/> when it does not parse.</summary>
    public static int ParseInt(string? word, int defaultValue) => ParseInt(word, defaultValue, CultureInfo.CurrentCulture);

    /// <summary>The same, read in the given culture; stored data uses the invariant one so that it means the same everywhere.</summary>
    public static int ParseInt(string? word, int defaultValue, IFormatProvider provider)
    {
        if (string.IsNullOrEmpty(word))
        {
            return defaultValue;
        }

        return int.TryParse(word, NumberStyles.Integer, provider, out var value) ? value : defaultValue;
    }

    /// <summary>The float in <paramref name="word"/> read in the current culture, or <paramref name="defaultValue"/> when it does not parse.</summary>
    public static float ParseFloat(string? word, float defaultValue) => ParseFloat(word, defaultValue, CultureInfo.CurrentCulture);

    /// <summary>The same, read in the given culture.</summary>
    public static float ParseFloat(string? word, float defaultValue, IFormatProvider provider)
    {
        if (string.IsNullOrEmpty(word))
        {
            return defaultValue;
        }

        return float.TryParse(word, NumberStyles.Float | NumberStyles.AllowThousands, provider, out var value) ? value : defaultValue;
    }

    /// <summary>The Catmull-Rom point between <paramref name="p1"/> (t = 0) and <paramref name="p2"/> (t = 1); t is not clamped.</summary>
    public static Vector3 CatmullRom(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var a = 2f * p1 + (p2 - p0) * t;
        var b = ((2f * p0 - 5f * p1 + 4f * p2 - p3) * t) * t;
        var c = (((-p0 + 3f * p1 - 3f * p2 + p3) * t) * t) * t;
        return 0.5f * ((a + b) + c);
    }

    /// <summary>
    /// The first descendant of <paramref name="root"/> named <paramref name="targetName"/>, or null.
    /// A node's direct children are tried before anything deeper under it; then its subtrees, depth first.
    /// <paramref name="root"/> itself never matches.
    /// </summary>
    public static SceneObject? SearchNodeByName(SceneObject root, string targetName)
    {
        var direct = root.FindChild(targetName);
        if (direct is not null)
        {
            return direct;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            var found = SearchNodeByName(root.GetChild(i), targetName);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Puts <paramref name="root"/> and its whole subtree on layer <paramref name="layerNo"/> (pre-order).</summary>
    public static void SetSceneObjectLayerChildren(SceneObject root, int layerNo)
    {
        root.Layer = layerNo;
        for (var i = 0; i < root.ChildCount; i++)
        {
            SetSceneObjectLayerChildren(root.GetChild(i), layerNo);
        }
    }

    /// <summary>Replaces each ASCII digit with its full-width form (U+FF10 to U+FF19); everything else stays.</summary>
    public static string HanToZenNum(string s)
    {
        m_hanToZenEvaluator ??= static match => ((char)(match.Value[0] - 0x120)).ToString();
        return AsciiDigit.Replace(s, m_hanToZenEvaluator);
    }

    /// <summary>The edit distance with unit costs, comparing 16-bit code units (so case matters).</summary>
    public static int LevenshteinDistance(string str1, string str2)
    {
        var m = str1.Length;
        var n = str2.Length;
        var d = new int[m + 1, n + 1];
        for (var i = 0; i <= m; i++)
        {
            d[i, 0] = i;
        }

        for (var j = 0; j <= n; j++)
        {
            d[0, j] = j;
        }

        for (var i = 1; i <= m; i++)
        {
            for (var j = 1; j <= n; j++)
            {
                var cost = str1[i - 1] == str2[j - 1] ? 0 : 1;
                d[i, j] = Min(d[i - 1, j] + 1, d[i, j - 1] + 1, d[i - 1, j - 1] + cost);
            }
        }

        return d[m, n];
    }

    /// <summary>Days in the Gregorian month; dates the calendar cannot hold throw <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static int GetDaysInMonth(int year, int month) => new DateTime(year, month, 1).AddMonths(1).AddDays(-1).Day;

    private static int Min(params ReadOnlySpan<int> values)
    {
        var smallest = values[0];
        for (var i = 1; i < values.Length; i++)
        {
            if (values[i] < smallest)
            {
                smallest = values[i];
            }
        }

        return smallest;
    }
}
