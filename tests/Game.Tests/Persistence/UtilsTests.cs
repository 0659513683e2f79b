/*
 * Checks the static helpers in Utils: number parsing, spline interpolation, scene tree search and
 * layers, digit widening, edit distance and month lengths. Most tests are tables of inputs and
 * results with no shared state. Parsing depends on the thread's current culture, so those tests
 * run inside WithCulture, which pins a culture and restores the old one. Tests that build
 * SceneObject trees first call NewEngine for a running engine with a loaded scene, and dispose it
 * at the end.
 */
using System.Globalization;
using System.Numerics;
using KestoLib;
using PoseStack.Engine;

namespace PoseStack.Game.Tests.Persistence;

public sealed class UtilsTests
{
    /// <summary>
    /// Whether parsing succeeds decides the result, not the value: "0" gives 0, not the default 7.
    /// 2147483648 is one above int.MaxValue and falls back, while int.MinValue still fits. Group
    /// separators are refused here, unlike in ParseFloat.
    /// </summary>
    [Theory]
    [InlineData("", 7, 7)]
    [InlineData(null, 7, 7)]
    [InlineData("abc", 7, 7)]
    [InlineData("2147483648", 7, 7)]
    [InlineData("-2147483648", 7, int.MinValue)]
    [InlineData(" -12 ", 7, -12)]
    [InlineData("+3", 7, 3)]
    [InlineData("0", 7, 0)]
    [InlineData("1.5", 7, 7)]
    [InlineData("1,000", 7, 7)]
    public void ParseIntReturnsTheValueOrTheDefault(string? word, int defaultValue, int expected) =>
        WithCulture(CultureInfo.InvariantCulture, () => Assert.Equal(expected, Utils.ParseInt(word, defaultValue)));

    [Theory]
    [InlineData("1.5", 0f, 1.5f)]
    [InlineData(" -0.25 ", 0f, -0.25f)]
    [InlineData("1e3", 0f, 1000f)]
    [InlineData("1,000.5", 0f, 1000.5f)]
    [InlineData("0", 9f, 0f)]
    [InlineData("x", 2.5f, 2.5f)]
    [InlineData("", 2.5f, 2.5f)]
    [InlineData(null, 2.5f, 2.5f)]
    [InlineData("1.5.2", 2.5f, 2.5f)]
    public void ParseFloatReturnsTheValueOrTheDefault(string? word, float defaultValue, float expected) =>
        WithCulture(CultureInfo.InvariantCulture, () => Assert.Equal(expected, Utils.ParseFloat(word, defaultValue)));

    [Fact]
    public void ParseFloatReadsTheCurrentCulture()
    {
        // InvariantCulture is read-only, so its separators can only be changed on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";

        WithCulture(comma, () =>
        {
            Assert.Equal(1.5f, Utils.ParseFloat("1,5", 0f));
            // An explicit culture wins over the current one. Under the swapped separators the dot
            // would be a group separator, and "1.5" would not read as 1.5.
            Assert.Equal(1.5f, Utils.ParseFloat("1.5", 0f, CultureInfo.InvariantCulture));
        });
    }

    /// <summary>
    /// With points at x = 0, 1, 2 and 3 the curve is x = 1 + t. The rows t = 2 and t = -1 land on
    /// p3 and p0, which shows that t is not clamped to 0..1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, 0f)]
    [InlineData(2f, 3f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    public void CatmullRomThroughEvenlySpacedPointsIsTheLine(float t, float x, float y) =>
        Assert.Equal(new Vector3(x, y, 0), Utils.CatmullRom(t, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0)));

    [Fact]
    public void CatmullRomRunsFromP1ToP2AndBendsBetween()
    {
        var p0 = new Vector3(0, 0, 0);
        var p1 = new Vector3(1, 1, 0);
        var p2 = new Vector3(2, 0, 0);
        var p3 = new Vector3(3, 1, 5);

        Assert.Equal(p1, Utils.CatmullRom(0f, p0, p1, p2, p3));
        Assert.Equal(p2, Utils.CatmullRom(1f, p0, p1, p2, p3));
        // Z is masked so that this line compares only X and Y; the next line checks Z by itself.
        Assert.Equal(new Vector3(1.5f, 0.5f, 0f), Utils.CatmullRom(0.5f, p0, p1, p2, p3) with { Z = 0f });
        // Only p3 has a Z, and its weight at t = 0.5 is (0.125 - 0.25) / 2 = -0.0625, so 5 *
        // -0.0625 = -0.3125. The outer points pull the curve away from themselves.
        Assert.Equal(-0.3125f, Utils.CatmullRom(0.5f, p0, p1, p2, p3).Z);
    }

    [Fact]
    public void SearchNodeByNameTriesEachNodesChildrenBeforeGoingDeeper()
    {
        using var engine = NewEngine();
        // X
        // ├ A ── C ── X   (deeper under A)
        // │   └ X         (direct child of A, after C)
        // └ B ── X
        var root = new SceneObject("X");
        var a = new SceneObject("A", root);
        var c = new SceneObject("C", a);
        var deep = new SceneObject("X", c);
        var underA = new SceneObject("X", a);
        var b = new SceneObject("B", root);
        var underB = new SceneObject("X", b);

        // Neither child of the root is named X, so the search enters A and checks both of A's
        // children before descending into C. A plain depth-first walk would return deep instead.
        Assert.Same(underA, Utils.SearchNodeByName(root, "X"));
        Assert.Same(deep, Utils.SearchNodeByName(c, "X"));
        Assert.Same(underB, Utils.SearchNodeByName(b, "X"));
        Assert.Same(c, Utils.SearchNodeByName(root, "C"));
        // The start node is not a candidate: underB is itself named X but has no children, so the
        // result is null.
        Assert.Null(Utils.SearchNodeByName(underB, "X"));
        Assert.Null(Utils.SearchNodeByName(root, "Z"));

        // Added last, yet it wins, because a direct child of the start node comes before anything
        // deeper.
        var direct = new SceneObject("X", root);
        Assert.Same(direct, Utils.SearchNodeByName(root, "X"));
    }

    [Fact]
    public void SetSceneObjectLayerChildrenCoversTheWholeSubtreeOnly()
    {
        using var engine = NewEngine();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var grandchild = new SceneObject("grandchild", child);
        var other = new SceneObject("other");

        Utils.SetSceneObjectLayerChildren(root, 5);

        Assert.Equal([5, 5, 5, 0], new[] { root.Layer, child.Layer, grandchild.Layer, other.Layer });
        // Layers run from 0 to 31, so 32 is the first value refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.SetSceneObjectLayerChildren(root, 32));
    }

    /// <summary>
    /// Widening shifts '0' to '9' up by 0xFEE0. The last row holds the edges: '/' and ':' are the
    /// ASCII neighbours of the digits, and the fullwidth and Arabic-Indic digits, which
    /// char.IsDigit also accepts, must stay as they are.
    /// </summary>
    [Theory]
    [InlineData("A1-23", "A\uFF11-\uFF12\uFF13")]
    [InlineData("0123456789", "\uFF10\uFF11\uFF12\uFF13\uFF14\uFF15\uFF16\uFF17\uFF18\uFF19")]
    [InlineData("", "")]
    [InlineData("abc \uFF11 \u0663 /:", "abc \uFF11 \u0663 /:")]
    public void HanToZenNumWidensOnlyAsciiDigits(string s, string expected) =>
        Assert.Equal(expected, Utils.HanToZenNum(s));

    /// <summary>
    /// Case counts as a difference, and swapping two neighbours costs two edits, not one. "flaw"
    /// becomes "lawn" by deleting f and appending n.
    /// </summary>
    [Theory]
    [InlineData("kitten", "sitting", 3)]
    [InlineData("", "abc", 3)]
    [InlineData("abcd", "", 4)]
    [InlineData("", "", 0)]
    [InlineData("abc", "ABC", 3)]
    [InlineData("flaw", "lawn", 2)]
    [InlineData("same", "same", 0)]
    [InlineData("ab", "ba", 2)]
    public void LevenshteinDistanceCountsUnitEdits(string str1, string str2, int expected)
    {
        Assert.Equal(expected, Utils.LevenshteinDistance(str1, str2));
        // The distance must not depend on the argument order, which also runs each row with the
        // longer string on the other side.
        Assert.Equal(expected, Utils.LevenshteinDistance(str2, str1));
    }

    /// <summary>
    /// 1900 is divisible by 100 but not by 400, so it is no leap year, while 2000 is.
    /// </summary>
    [Theory]
    [InlineData(2000, 2, 29)]
    [InlineData(1900, 2, 28)]
    [InlineData(2024, 2, 29)]
    [InlineData(2021, 4, 30)]
    [InlineData(2021, 1, 31)]
    [InlineData(2021, 12, 31)]
    [InlineData(9999, 11, 30)]
    public void GetDaysInMonthFollowsTheGregorianCalendar(int year, int month, int expected) =>
        Assert.Equal(expected, Utils.GetDaysInMonth(year, month));

    /// <summary>
    /// December 9999 is refused although November 9999 works: the month after it would start in
    /// year 10000, beyond what DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData(9999, 12)]
    [InlineData(2021, 13)]
    [InlineData(2021, 0)]
    [InlineData(0, 1)]
    public void GetDaysInMonthRefusesDatesTheCalendarCannotHold(int year, int month) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.GetDaysInMonth(year, month));

    /// <summary>
    /// Loads an empty scene at once so that the SceneObjects a test creates have one to live in.
    /// The caller owns the engine and must dispose it.
    /// </summary>
    private static GameEngine NewEngine()
    {
        var engine = new GameEngine(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "posestack-save-tests", "unused"), LogToFile = false, LogToConsole = false });
        engine.Scenes.Register("Test", _ => { });
        engine.Scenes.LoadNow("Test");
        return engine;
    }

    /// <summary>
    /// The finally block restores the culture even when an assertion in the body throws; otherwise
    /// later tests on the same thread would parse under the wrong one. The body must finish
    /// synchronously.
    /// </summary>
    private static void WithCulture(CultureInfo culture, Action body)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = culture;
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
