/*
 * Checks how WindowSettings is read from and written to its file in a data directory. Each test
 * takes an engine from TestEngines for its data directory and its log, puts something at
 * WindowSettings.PathIn, and calls Load or Save. The outcome is judged by the returned value
 * together with the warnings logged, because a missing file and a refused one both load as null
 * and only the warning tells them apart.
 */
using PoseStack.Desktop.Hosting;
using PoseStack.Engine;

namespace PoseStack.Desktop.Tests;

public class WindowSettingsTests
{
    /// <summary>
    /// The rows go from text that does not parse, through a wrong root value, to single fields of a
    /// wrong type or range. 1e400 is well-formed JSON but too large for a double, while 99999999
    /// fits an int and is still refused. An x without a y is refused as well.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("not json", "")]
    [InlineData("{\"width\":70", "")]
    [InlineData("[540, 960]", "array")]
    [InlineData("null", "null")]
    [InlineData("{\"width\":0}", "\"width\" is 0")]
    [InlineData("{\"height\":-960}", "\"height\" is -960")]
    [InlineData("{\"width\":99999}", "\"width\" is 99999")]
    [InlineData("{\"width\":\"540\"}", "\"width\" is \"540\"")]
    [InlineData("{\"width\":540.5}", "\"width\" is 540.5")]
    [InlineData("{\"width\":1e400}", "\"width\"")]
    [InlineData("{\"x\":99999999,\"y\":0}", "\"x\"")]
    [InlineData("{\"x\":10}", "x and y")]
    [InlineData("{\"fullscreen\":\"yes\"}", "\"fullscreen\" is \"yes\"")]
    [InlineData("{\"fullscreen\":1}", "\"fullscreen\" is 1")]
    public void ABadFileGivesTheDefaultsWithOneWarningNamingIt(string text, string why)
    {
        using var engine = TestEngines.WithScene();
        var data = engine.Options.DataDirectory;
        File.WriteAllText(WindowSettings.PathIn(data), text);

        Assert.Null(WindowSettings.Load(data, engine.Log));

        // Info entries are skipped; a second warning, or an error beside it, would fail here.
        var warning = Assert.Single(engine.Log.RecentEntries(), e => e.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(WindowSettings.PathIn(data), warning.Message, StringComparison.Ordinal);
        Assert.Contains(why, warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BinaryGarbageAndAnOversizedFileAreRefusedAlike()
    {
        using var engine = TestEngines.WithScene();
        var data = engine.Options.DataDirectory;

        File.WriteAllBytes(WindowSettings.PathIn(data), [0xFF, 0xFE, 0x00, 0x7B, 0x80]);
        Assert.Null(WindowSettings.Load(data, engine.Log));
        // Spaces before the closing brace are legal JSON and a width of 540 is acceptable, so only
        // the length, 10,013 characters, is left as a reason to refuse.
        File.WriteAllText(WindowSettings.PathIn(data), "{\"width\":540" + new string(' ', 10_000) + "}");
        Assert.Null(WindowSettings.Load(data, engine.Log));

        Assert.Equal(2, engine.Log.WarningCount);
    }

    [Fact]
    public void AFolderOrANamedPipeInPlaceOfTheFileIsRefusedWithoutWaiting()
    {
        using var engine = TestEngines.WithScene();
        var data = engine.Options.DataDirectory;
        Directory.CreateDirectory(WindowSettings.PathIn(data));
        Assert.Null(WindowSettings.Load(data, engine.Log));

        var other = Path.Combine(data, "other");
        Directory.CreateDirectory(other);
        if (OperatingSystem.IsLinux())
        {
            // The pipe must exist before Load runs, or this would be the missing-file case: null,
            // but no warning to count below.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", WindowSettings.PathIn(other)))
            {
                mkfifo.WaitForExit();
            }

            // Nothing ever writes to this pipe, so a plain blocking open would hang the test here
            // instead of failing it.
            Assert.Null(WindowSettings.Load(other, engine.Log));
        }

        Assert.Equal(OperatingSystem.IsLinux() ? 2 : 1, engine.Log.WarningCount);
        // Saving over a folder fails with a warning too, and the game goes on.
        new WindowSettings().Save(data, engine.Log);
        Assert.Equal(OperatingSystem.IsLinux() ? 3 : 2, engine.Log.WarningCount);
    }

    [Fact]
    public void NoFileIsNoSettingsAndNoWarning()
    {
        using var engine = TestEngines.WithScene();

        Assert.Null(WindowSettings.Load(engine.Options.DataDirectory, engine.Log));
        Assert.Equal(0, engine.Log.WarningCount);
    }

    /// <summary>
    /// An empty object is a good file and yields the 540 by 960 defaults, not null. A negative x is
    /// kept, and an unknown field is ignored without a warning.
    /// </summary>
    [Theory]
    [InlineData("{}", 540, 960, null, null, false)]
    [InlineData("{\"width\":700,\"height\":500,\"x\":-20,\"y\":30,\"fullscreen\":true}", 700, 500, -20, 30, true)]
    [InlineData("{\"height\":800,\"later\":{\"what\":[1]}}", 540, 800, null, null, false)]
    public void AGoodFileIsReadAndFieldsLeftOutKeepTheirDefaults(string text, int width, int height, int? x, int? y, bool fullscreen)
    {
        using var engine = TestEngines.WithScene();
        var data = engine.Options.DataDirectory;
        File.WriteAllText(WindowSettings.PathIn(data), text);

        Assert.Equal(new WindowSettings { Width = width, Height = height, X = x, Y = y, Fullscreen = fullscreen }, WindowSettings.Load(data, engine.Log));
        Assert.Equal(0, engine.Log.WarningCount);
    }

    [Fact]
    public void WhatIsSavedLoadsBackAndReplacesTheOldFile()
    {
        using var engine = TestEngines.WithScene();
        // The folder does not exist yet, so the first Save has to create it.
        var data = Path.Combine(engine.Options.DataDirectory, "not yet made");
        var settings = new WindowSettings { Width = 720, Height = 1280, X = 5, Y = 6, Fullscreen = true };

        new WindowSettings().Save(data, engine.Log);
        settings.Save(data, engine.Log);

        Assert.Equal(settings, WindowSettings.Load(data, engine.Log));
        // Exactly one file may remain after two saves, so a leftover temporary or backup file
        // would fail this.
        Assert.Equal([WindowSettings.FileName], Directory.GetFiles(data).Select(Path.GetFileName));
    }
}
