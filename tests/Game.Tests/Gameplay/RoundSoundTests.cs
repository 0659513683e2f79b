using System.Buffers.Binary;
using System.Globalization;
using PoseStack.Engine;
using PoseStack.Engine.Audio;
using PoseStack.Engine.Input;
using PoseStack.Engine.Physics;
using PoseStack.Game.Content;
using PoseStack.Tests.Scripts;
using Vantor;

namespace PoseStack.Game.Tests.Gameplay;

/// <summary>
/// The round's sound, judged from the WAV file of a played round: each event's sound must begin in
/// the frame the event happened or the next. Frame k's sound is the k-th block of 800 samples.
/// </summary>
public class RoundSoundTests
{
    private const int BlockFrames = AudioSystem.SampleRate / 60;

    /// <summary>A block where a sound begins: clearly heard, and at least three times the level of the block before.</summary>
    private static bool Onset(double[] rms, int block) => block > 0 && block < rms.Length && rms[block] >= 0.01 && rms[block] >= 3 * rms[block - 1];

    private static bool OnsetWithinAFrame(double[] rms, int block) => Onset(rms, block) || Onset(rms, block + 1);

    private static int BlockNow(GameEngine engine) => (int)(engine.Audio.SamplesMixed / BlockFrames);

    [Fact]
    public void TheWinningScriptsDropsLandingsAndWinAreHeardInTheirFramesAndNothingElseMakesASound()
    {
        var round = PlayTheWinningScript(music: false);
        var (rms, peak) = Read(round.Wav);

        // The logo and the round before the first touch: nothing happens, so nothing is heard.
        Assert.True(round.FirstGrab > 300, $"first grab at frame {round.FirstGrab}");
        for (var b = 0; b < round.FirstGrab; b++)
        {
            Assert.True(rms[b] == 0, $"sound in frame {b} before anything happened ({rms[b]:0.00000})");
        }

        Assert.True(OnsetWithinAFrame(rms, round.FirstGrab), $"no pop at the first grab (frame {round.FirstGrab})");
        Assert.Equal(10, round.Presses.Count);
        foreach (var press in round.Presses)
        {
            Assert.True(rms[press - 1] < 0.003, $"sound just before the drop of frame {press}: {rms[press - 1]:0.0000}");
            Assert.True(OnsetWithinAFrame(rms, press), $"no whoosh within a frame of the drop of frame {press}: {Around(rms, press)}");
        }

        Assert.Equal(10, round.FirstContacts.Count);
        foreach (var contact in round.FirstContacts)
        {
            Assert.True(OnsetWithinAFrame(rms, contact), $"no thud within a frame of the landing of frame {contact}: {Around(rms, contact)}");
        }

        // The harder a figure lands, the louder its thud (the level over both channels does not depend on the pan).
        var hardest = round.Landings.MaxBy(l => l.Speed)!;
        var softest = round.Landings.MinBy(l => l.Speed)!;
        Assert.True(hardest.Speed > softest.Speed + 1f, $"the script's landings are all alike: {string.Join(", ", round.Landings)}");
        Assert.True(Level(rms, hardest.Block) > 1.1 * Level(rms, softest.Block), $"the landing at {hardest.Speed:0.0} units/s (frame {hardest.Block}) is not louder than the one at {softest.Speed:0.0} (frame {softest.Block}): {Level(rms, hardest.Block):0.0000} and {Level(rms, softest.Block):0.0000}");

        Assert.True(Onset(rms, round.Clear), $"no jingle on the clear frame {round.Clear}: {Around(rms, round.Clear)}");
        Assert.InRange(peak, 0.05, AudioMixer.Ceiling + 1e-4);
    }

    [Fact]
    public void UnderTheMusicTheRoundIsNeverSilentTheTuneStopsForTheJingleAndNothingClips()
    {
        var round = PlayTheWinningScript(music: true);
        var (rms, peak) = Read(round.Wav);

        // The logo is silent; the tune starts with the round and plays under all of it.
        Assert.Equal(0, rms[round.RoundStart - 1]);
        for (var b = round.RoundStart; b < round.Clear; b++)
        {
            Assert.True(rms[b] > 0.001, $"the music fell silent in frame {b} (round from {round.RoundStart}): {Around(rms, b)}");
        }

        Assert.InRange(peak, 0.1, AudioMixer.Ceiling + 1e-4);

        // The tune climbs as the tower grows: a step for every two figures, and never back down.
        Assert.Equal(0, round.KeysAtDrops[0]);
        Assert.Equal(7, round.KeysAtDrops[^1]);
        for (var i = 1; i < round.KeysAtDrops.Count; i++)
        {
            Assert.True(round.KeysAtDrops[i] >= round.KeysAtDrops[i - 1], $"the key fell at drop {i + 1}: {string.Join(", ", round.KeysAtDrops)}");
        }

        // After the jingle's 1.5 s the tune has not come back: the round is over.
        var after = round.Clear + 120;
        for (var b = after; b < after + 30; b++)
        {
            Assert.True(rms[b] == 0, $"sound in frame {b}, after the jingle, {b - round.Clear} frames after the win ({rms[b]:0.00000})");
        }
    }

    [Fact]
    public void ALostRoundEndsOnASadSlideInTheFrameItIsLost()
    {
        using var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName, o => (o.Seed, o.Music) = (3, false));
        var wav = Path.Combine(host.DataDirectory, "lost.wav");
        var sink = new WavFileSink(wav);
        host.Engine.Audio.AddSink(sink);
        host.Step(120);
        var player = new RoundPlayer(host);
        player.SlideBody(8f);
        player.Drop();
        var over = -1;
        host.StepUntil(
            () =>
            {
                if (over < 0 && GameManager.Instance!.NowMode == GameManager.Mode.Over)
                {
                    over = BlockNow(host.Engine) - 1;
                }

                return over >= 0;
            },
            600);
        host.Step(30);
        sink.Dispose();

        var (rms, _) = Read(wav);
        Assert.True(Onset(rms, over), $"no slide on the frame the round was lost ({over}): {Around(rms, over)}");
    }

    /// <summary>
    /// A hand dragged out pops once, then stretches while it moves, and goes quiet once let go:
    /// the stretch follows the drag, it is not a sound that plays on by itself.
    /// </summary>
    [Fact]
    public void DraggingAHandPopsThenStretchesWhileItMovesAndFallsSilentWhenLetGo()
    {
        using var host = GameTestHost.Start(GameSceneBuilder.FigureSceneName, o => (o.Seed, o.Music) = (1, false));
        var wav = Path.Combine(host.DataDirectory, "drag.wav");
        var sink = new WavFileSink(wav);
        host.Engine.Audio.AddSink(sink);
        host.Step(120);
        var start = BlockNow(host.Engine);
        var hand = GameManager.Instance!.m_ikChara.FindChild("IKs")!.FindChild("HandleHandR")!;
        var held = new RoundPlayer(host).Drag(hand.Transform.Position, new System.Numerics.Vector3(0.5f, 0.3f, 0f), frames: 40);
        Assert.Equal(hand, held);
        var released = BlockNow(host.Engine);
        host.Step(60);
        sink.Dispose();

        var (rms, _) = Read(wav);
        Assert.Equal(0, rms[start - 1]);
        Assert.True(Onset(rms, start) || Onset(rms, start + 1), $"no pop at the grab: {Around(rms, start)}");

        // The pop is over after 0.1 s; what sounds from then on while the hand moves is the stretch.
        for (var b = start + 12; b < released - 4; b++)
        {
            Assert.True(rms[b] > 0.003, $"no stretch in frame {b} of the drag: {Around(rms, b)}");
        }

        for (var b = released + 3; b < rms.Length; b++)
        {
            Assert.True(rms[b] == 0, $"sound in frame {b} after the hand was let go at {released}: {Around(rms, b)}");
        }
    }

    /// <summary>The level of the first tenth of a second from a block on.</summary>
    private static double Level(double[] rms, int block)
    {
        var sum = 0.0;
        for (var b = block; b < block + 6; b++)
        {
            sum += rms[b] * rms[b];
        }

        return Math.Sqrt(sum / 6);
    }

    private static string Around(double[] rms, int block)
    {
        var parts = new List<string>();
        for (var b = Math.Max(0, block - 2); b <= Math.Min(rms.Length - 1, block + 2); b++)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{b}:{rms[b]:0.0000}"));
        }

        return string.Join(" ", parts);
    }

    /// <summary>Each frame's level (RMS of both channels, full scale 1) and the loudest sample, from the file.</summary>
    private static (double[] Rms, double Peak) Read(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, dataBytes);
        var samples = dataBytes / 2;
        var blocks = samples / (BlockFrames * 2);
        var rms = new double[blocks];
        var peak = 0.0;
        for (var b = 0; b < blocks; b++)
        {
            var sum = 0.0;
            for (var i = 0; i < BlockFrames * 2; i++)
            {
                var s = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (2 * ((b * BlockFrames * 2) + i)))) / 32767.0;
                sum += s * s;
                peak = Math.Max(peak, Math.Abs(s));
            }

            rms[b] = Math.Sqrt(sum / (BlockFrames * 2));
        }

        return (rms, peak);
    }

    private static ScriptedRound PlayTheWinningScript(bool music)
    {
        using var host = GameTestHost.StartForTheWinningScript(WinningRound.Mouse, o => o.Music = music);
        var wav = Path.Combine(Path.GetTempPath(), "posestack-game-tests", $"round-{Guid.NewGuid():N}.wav");
        var sink = new WavFileSink(wav);
        host.Engine.Audio.AddSink(sink);
        var script = new InputScriptPlayer(InputScript.Load(WinningRound.Mouse.ScriptPath));
        var round = new ScriptedRound(wav);
        var probes = new List<ContactProbe>();
        var wasShot = false;
        var end = -1;
        while (end < 0 || BlockNow(host.Engine) < end)
        {
            Assert.True(host.Engine.Time.FrameCount < script.LastFrame + 3600, $"the round was not won; {WinningRound.Mouse.Regenerate}");
            var block = BlockNow(host.Engine);
            host.Step(script);
            var manager = GameManager.Instance;
            if (manager is null)
            {
                continue;
            }

            if (round.RoundStart < 0)
            {
                round.RoundStart = block;
            }

            if (round.FirstGrab < 0 && Pointer.Instance?.HoldObj is not null)
            {
                round.FirstGrab = block;
            }

            var shot = ShotCameraManager.Instance!.IsShot;
            if (shot && !wasShot)
            {
                round.Presses.Add(block);
                round.KeysAtDrops.Add(host.Engine.Audio.Music.Key);
            }

            wasShot = shot;

            // A figure appears at the end of a frame and hangs still through the next: a probe added now hears its first contact.
            var charas = HeightMeasurement.Instance!.CharaParent;
            for (var i = probes.Count; i < charas.ChildCount; i++)
            {
                probes.Add(charas.GetChild(i).AddBehaviour(new ContactProbe()));
            }

            if (round.Clear < 0 && manager.NowMode == GameManager.Mode.Clear)
            {
                round.Clear = block;
                end = block + 160;
            }
        }

        sink.Dispose();
        foreach (var probe in probes)
        {
            Assert.True(probe.FirstContactBlock >= 0, "a figure never touched anything");
            round.FirstContacts.Add(probe.FirstContactBlock);
            round.Landings.Add(new Landing(probe.FirstContactBlock, probe.FirstContactSpeed));
        }

        return round;
    }

    private sealed class ScriptedRound(string wav)
    {
        public string Wav { get; } = wav;

        public int RoundStart { get; set; } = -1;

        public int FirstGrab { get; set; } = -1;

        public List<int> Presses { get; } = [];

        public List<int> FirstContacts { get; } = [];

        public int Clear { get; set; } = -1;

        /// <summary>Each figure's first contact: its frame and the relative speed of the two surfaces.</summary>
        public List<Landing> Landings { get; } = [];

        /// <summary>The tune's key when each figure was dropped.</summary>
        public List<int> KeysAtDrops { get; } = [];
    }

    private sealed record Landing(int Block, float Speed);

    /// <summary>Notes the frame of a figure's first collision, as the figure itself hears it, and the hardest contact of that frame.</summary>
    private sealed class ContactProbe : Behaviour
    {
        public int FirstContactBlock { get; private set; } = -1;

        public float FirstContactSpeed { get; private set; }

        protected override void OnCollisionBegan(Collision2D collision)
        {
            if (FirstContactBlock < 0)
            {
                FirstContactBlock = BlockNow(Engine);
            }

            if (FirstContactBlock == BlockNow(Engine))
            {
                FirstContactSpeed = Math.Max(FirstContactSpeed, collision.RelativeVelocity.Length());
            }
        }
    }
}
