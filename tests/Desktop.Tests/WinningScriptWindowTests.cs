using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using PoseStack.Desktop.Hosting;
using PoseStack.Engine.Services;
using PoseStack.Tests.Scripts;

namespace PoseStack.Desktop.Tests;

/// <summary>The committed winning scripts replayed by the real executable in a window.</summary>
public partial class WinningScriptWindowTests
{
    /// <summary>
    /// Played in a window from start-up, the figure-count round's script wins the round frame for
    /// frame as headless does, the round reloads, the save file written on quit loads cleanly in
    /// the next run, and the analytics hold the round's start and its win. The window's sound,
    /// written with --audio-out, is the headless run's sample for sample; with no sound device
    /// (this machine, CI) the window says so in one line and plays on.
    /// </summary>
    [DisplayFact]
    public void TheScriptWinsInTheWindowAsHeadlessThenTheRoundReloadsAndTheSaveCarriesOver() =>
        WinsInTheWindowAsHeadless(WinningRound.Mouse, FromStartUp, checkTheSave: true);

    /// <summary>The keyboard-only script wins in the window too, frame for frame as headless.</summary>
    [DisplayFact]
    public void TheKeyboardOnlyScriptWinsInTheWindowAsHeadless() =>
        WinsInTheWindowAsHeadless(WinningRound.Keys, FromStartUp, checkTheSave: false);

    /// <summary>The height round's script, started on the round itself, wins it in the window as headless does.</summary>
    [DisplayFact]
    public void TheHeightRoundsScriptWinsInTheWindowAsHeadless() =>
        WinsInTheWindowAsHeadless(WinningRound.Height, ["scene 'GameHeight' loaded", Won, "scene 'GameHeight' loaded"], checkTheSave: false);

    private static readonly string[] FromStartUp = ["scene 'Logo' loaded", "scene 'Game' loaded", Won, "scene 'Game' loaded"];

    private static void WinsInTheWindowAsHeadless(WinningRound winning, string[] course, bool checkTheSave)
    {
        string[] replay = [.. winning.ReplayArguments(), "--input", winning.ScriptPath];

        // Headless first, to learn when the round is won; the window then runs on to past the reload.
        // The round is won after the script's last event, so a frame cap keeps the run going past it.
        var sound = TestEngines.TempDirectory();
        var headlessWav = Path.Combine(sound, "headless.wav");
        var windowWav = Path.Combine(sound, "window.wav");
        var (headlessCode, headless, headlessErrors) = PosestackProcess.Run([.. replay, "--headless", "--until", "clear", "--frames", "36000", "--data-dir", TestEngines.TempDirectory(), "--audio-out", headlessWav]);
        Assert.True(headlessCode == 0, $"exit {headlessCode}\n{headless}\n{headlessErrors}");
        var won = RoundLines(headless).LastOrDefault(l => l.Text == Won);
        Assert.True(won is not null, $"the script no longer wins headless; {winning.Regenerate}\n{headless}");

        // The clear screen's 3 s and the 1.5 s fade come before the reload; a second more to spare.
        var frames = won.Frame + 330;
        var data = TestEngines.TempDirectory();
        // Unpaced: the same steps in the window, without waiting out the round's minutes in real time.
        var (code, stdout, stderr) = PosestackProcess.Run([.. replay, "--unpaced", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--audio-out", windowWav], DisplayServer.Display, timeoutSeconds: 300);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

        // The headless run stopped on the clear frame; the window went on past the reload.
        var (headlessSound, windowSound) = (File.ReadAllBytes(headlessWav), File.ReadAllBytes(windowWav));
        const int header = 44;
        Assert.Equal((won.Frame * 800 * 4) + header, headlessSound.Length);
        Assert.Equal((frames * 800 * 4) + header, windowSound.Length);
        Assert.True(headlessSound.AsSpan(header).SequenceEqual(windowSound.AsSpan(header, headlessSound.Length - header)), "the window's sound differs from the headless run's");
        Assert.Single(AudioLine().Matches(stdout));
        Assert.DoesNotContain("ALSA", stderr, StringComparison.Ordinal);

        Assert.Contains("window: 540x960, unpaced steps of 1/60 s", stdout, StringComparison.Ordinal);
        var lines = RoundLines(stdout);
        Assert.Equal(course, lines.Select(l => l.Text));
        Assert.Equal(RoundLines(headless), lines.Take(course.Length - 1));
        if (!checkTheSave)
        {
            return;
        }

        var save = new FileInfo(Path.Combine(data, "where.bytes"));
        Assert.True(save is { Exists: true, Length: > 0 }, $"no save file in {data}");
        var (nextCode, next, nextErrors) = PosestackProcess.Run(["--headless", "--frames", "1", "--data-dir", data]);
        Assert.True(nextCode == 0, $"exit {nextCode}\n{next}\n{nextErrors}");
        Assert.Contains("Load [FirstPlay]1\n", next, StringComparison.Ordinal);
        Assert.DoesNotMatch("version error|LocalSaveData.Load :|unreadable", next);

        var events = File.ReadAllLines(Path.Combine(data, JsonLinesAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["game_started", "game_finished"], events.Select(e => e.GetProperty("event").GetString()));
        Assert.True(events[1].GetProperty("won").GetBoolean());
    }

    private const string Won = "ゲームクリア";

    /// <summary>The lines that mark the session's course, with the frame each was logged in.</summary>
    private static List<LogLine> RoundLines(string stdout)
    {
        var lines = new List<LogLine>();
        foreach (Match m in CourseLine().Matches(stdout))
        {
            lines.Add(new LogLine(long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value));
        }

        return lines;
    }

    [GeneratedRegex(@"^\[I (\d+)\] (scene '\w+' loaded|ゲームクリア|ゲームオーバー)$", RegexOptions.Multiline)]
    private static partial Regex CourseLine();

    /// <summary>
    /// The window's one line about its sound device, once its first frames are on screen (the
    /// device opens on a thread of its own from the frame after <see cref="WindowHost.SoundOpensAfter"/>):
    /// the stream it opened, or that there is none.
    /// </summary>
    [GeneratedRegex(@"^\[I ([4-9]|\d\d+)\] audio: (48000 Hz stereo|no sound device could be opened)", RegexOptions.Multiline)]
    private static partial Regex AudioLine();

    private sealed record LogLine(long Frame, string Text);
}
