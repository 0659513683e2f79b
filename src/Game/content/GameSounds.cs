using PoseStack.Engine.Audio;

namespace PoseStack.Game.Content;

/// <summary>
/// Every sound of the game, made in code when first asked for, like the art: short effects for
/// touching, dropping and landing, the round's two endings, and the instruments and parts of the
/// tune under the round. The clips never change, so every engine in the process shares them.
/// </summary>
public sealed class GameSounds
{
    /// <summary>The tune's tempo: at 120 beats a minute a sixteenth note is 6000 samples.</summary>
    public const float Tempo = 120f;

    private static readonly Lock s_making = new();
    private static Task<GameSounds>? s_shared;

    private GameSounds()
    {
        Pop = MakePop();
        Stretch = MakeStretch();
        Whoosh = MakeWhoosh();
        Thud = MakeThud();
        Creak = MakeCreak();
        Jingle = MakeJingle();
        Slide = MakeSlide();

        var bass = MakeBass();
        var keys = MakeKeys();
        var lead = MakeLead();
        var hat = MakeHat();
        var pad = MakePad();
        const string rests = ". . . . . . . . . . . . . . .";
        Tune =
        [
            new MusicTrack("pad", pad, "C4", 0.14f, -0.3f, $"C4 {rests} | A3 {rests} | F3 {rests} | G3 {rests}"),
            new MusicTrack("pad2", pad, "C4", 0.1f, 0.3f, $"E4 {rests} | C4 {rests} | A3 {rests} | B3 {rests}"),
            new MusicTrack("bass", bass, "C2", 0.42f, -0.1f,
                "C2 . . . . . C3 . G2 . . . C2 . . . | A1 . . . . . A2 . E2 . . . A1 . . . | " +
                "F1 . . . . . F2 . C2 . . . F1 . . . | G1 . . . . . G2 . D2 . . . G1 . B1 ."),
            new MusicTrack("keys", keys, "C4", 0.2f, 0.25f,
                "C4 . E4 . G4 . E4 . C5 . G4 . E4 . G4 . | A3 . C4 . E4 . C4 . A4 . E4 . C4 . E4 . | " +
                "F3 . A3 . C4 . A3 . F4 . C4 . A3 . C4 . | G3 . B3 . D4 . B3 . G4 . D4 . B3 . D4 ."),
            new MusicTrack("lead", lead, "C5", 0.17f, -0.2f,
                "E5 . . . G5 . . . A5 . G5 . E5 . . . | C5 . . . D5 . E5 . . . . . . . . . | " +
                "A4 . . . C5 . . . D5 . C5 . A4 . . . | G4 . . . A4 . B4 . D5 . . . . . . . | " +
                "E5 . . . G5 . . . C6 . A5 . G5 . . . | A5 . G5 . E5 . . . D5 . C5 . . . . . | " +
                "C5 . D5 . E5 . . . G5 . . . E5 . D5 . | D5 . . . . . . . . . . . . . . ."),
            new MusicTrack("hat", hat, "C4", 0.05f, 0.35f,
                ". . C4 . . . C4 . . . C4 . . . C4 ."),
        ];
    }

    /// <summary>The sounds; the first use waits for them to be made if <see cref="Prepare"/> has not finished.</summary>
    public static GameSounds Shared => Prepare().Result;

    /// <summary>
    /// Starts making the sounds on a worker thread, once per process. Making them is pure
    /// arithmetic, the same samples on any thread, and the game hears nothing before its round
    /// begins, so start-up need not wait the few tens of milliseconds it takes.
    /// </summary>
    public static Task<GameSounds> Prepare()
    {
        lock (s_making)
        {
            return s_shared ??= Task.Run(Make);
        }
    }

    /// <summary>Makes every sound afresh (what the first use of <see cref="Shared"/> costs).</summary>
    public static GameSounds Make() => new();

    /// <summary>A handle picked up.</summary>
    public SoundClip Pop { get; }

    /// <summary>A loop under a limb being dragged; its gain follows the drag's speed and its pitch the limb's stretch.</summary>
    public SoundClip Stretch { get; }

    /// <summary>A pose dropped.</summary>
    public SoundClip Whoosh { get; }

    /// <summary>A figure landing; louder for a harder landing.</summary>
    public SoundClip Thud { get; }

    /// <summary>The tower rocking.</summary>
    public SoundClip Creak { get; }

    /// <summary>A round won.</summary>
    public SoundClip Jingle { get; }

    /// <summary>A round lost.</summary>
    public SoundClip Slide { get; }

    /// <summary>The tracks of the tune, sixteen steps a bar at <see cref="Tempo"/>.</summary>
    public MusicTrack[] Tune { get; }

    private static SoundClip MakePop() => new SoundBuilder(0.1f, 11)
        .Tone(Waveform.Sine, 760f, 260f, 1f, new Envelope(0.002f, 0f, 0.09f, 3f))
        .Tone(Waveform.Sine, 1520f, 520f, 0.3f, new Envelope(0.001f, 0f, 0.04f, 3f))
        .Noise(0.25f, new Envelope(0.0005f, 0f, 0.008f, 2f))
        .HighPass(150f)
        .Normalize(0.8f)
        .Build("pop", maxVoices: 2);

    /// <summary>Two saws a semitone-fraction apart, whole periods of each in half a second, so the loop has no seam.</summary>
    private static SoundClip MakeStretch()
    {
        var hold = new Envelope(0f, 0.5f, 0f);
        return new SoundBuilder(0.5f, 12)
            .Tone(Waveform.Saw, 110f, 110f, 0.5f, hold)
            .Tone(Waveform.Saw, 112f, 112f, 0.5f, hold)
            .Tone(Waveform.Triangle, 220f, 220f, 0.3f, hold)
            .BandPassLoop(640f, 1.6f)
            .Normalize(0.6f)
            .Build("stretch", maxVoices: 1, loops: true);
    }

    /// <summary>Air rushing past: noise in a band that sweeps up, its hiss above the band rolled off.</summary>
    private static SoundClip MakeWhoosh() => new SoundBuilder(0.5f, 13)
        .Noise(1f, new Envelope(0.05f, 0f, 0.45f, 1.5f))
        .BandPass(380f, 2400f, 1.4f)
        .LowPass(3000f, 1500f)
        .Normalize(0.7f)
        .Build("whoosh", maxVoices: 2);

    private static SoundClip MakeThud()
    {
        var knock = new SoundBuilder(0.06f, 14)
            .Noise(1f, new Envelope(0.001f, 0f, 0.05f, 2f))
            .LowPass(900f, 300f);
        return new SoundBuilder(0.36f, 15)
            .Tone(Waveform.Sine, 115f, 45f, 1f, new Envelope(0.002f, 0.01f, 0.3f, 2.5f))
            .Tone(Waveform.Triangle, 240f, 170f, 0.3f, new Envelope(0.001f, 0f, 0.06f, 3f))
            .Add(knock, 0.6f)
            .Normalize(0.9f)
            .Build("thud", maxVoices: 3);
    }

    /// <summary>A slow saw's edges ring a narrow band like a plank's grain: a buzz of ticks that rises as it bends.</summary>
    private static SoundClip MakeCreak()
    {
        var body = new SoundBuilder(0.45f, 16)
            .Tone(Waveform.Saw, 38f, 72f, 1f, new Envelope(0.06f, 0.12f, 0.27f, 1.2f), vibratoHz: 7f, vibratoDepth: 0.18f);
        var grain = new SoundBuilder(0.45f, 17).Add(body).BandPass(1700f, 1500f, 5f);
        return body.BandPass(820f, 980f, 6f)
            .Add(grain, 0.6f)
            .Fade(0.003f)
            .Normalize(0.5f)
            .Build("creak", maxVoices: 2);
    }

    /// <summary>A bright arpeggio up the major chord on bells, ending on a held pair.</summary>
    private static SoundClip MakeJingle()
    {
        var b = new SoundBuilder(1.5f, 18);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (var i = 0; i < notes.Length; i++)
        {
            Bell(b, notes[i], 0.8f, i * 0.1f, 0.5f);
        }

        Bell(b, 1318.5f, 0.6f, 0.45f, 1f);
        Bell(b, 1568f, 0.5f, 0.45f, 1f);
        return b.Normalize(0.7f).Build("jingle", maxVoices: 1);
    }

    /// <summary>Three falling notes, the last sagging with a wobble: the round is lost, gently.</summary>
    private static SoundClip MakeSlide()
    {
        var b = new SoundBuilder(1.7f, 19);
        b.Tone(Waveform.Saw, 196f, 192f, 0.8f, new Envelope(0.02f, 0.22f, 0.1f, 1.5f))
            .Tone(Waveform.Saw, 185f, 181f, 0.8f, new Envelope(0.02f, 0.22f, 0.1f, 1.5f), at: 0.38f)
            .Tone(Waveform.Saw, 174.6f, 130f, 0.9f, new Envelope(0.03f, 0.5f, 0.4f, 1.5f), at: 0.76f, vibratoHz: 5.5f, vibratoDepth: 0.025f)
            .LowPass(1400f, 500f, 1.3f);
        return b.Fade(0.005f).Normalize(0.6f).Build("slide", maxVoices: 1);
    }

    private static SoundClip MakeBass() => new SoundBuilder(0.38f, 20)
        .Tone(Waveform.Triangle, 65.41f, 65.41f, 1f, new Envelope(0.005f, 0.05f, 0.32f, 2f))
        .Tone(Waveform.Sine, 130.81f, 130.81f, 0.3f, new Envelope(0.005f, 0.02f, 0.2f, 2f))
        .LowPass(700f, 500f)
        .Normalize(0.9f)
        .Build("bass", maxVoices: 2);

    /// <summary>A soft mallet: the fundamental and its fourth partial, which a struck bar rings.</summary>
    private static SoundClip MakeKeys() => new SoundBuilder(0.62f, 21)
        .Tone(Waveform.Sine, 261.63f, 261.63f, 1f, new Envelope(0.002f, 0f, 0.6f, 2.2f))
        .Tone(Waveform.Sine, 1046.5f, 1046.5f, 0.22f, new Envelope(0.001f, 0f, 0.12f, 3f))
        .Normalize(0.9f)
        .Build("keys", maxVoices: 4);

    private static SoundClip MakeLead() => new SoundBuilder(0.42f, 22)
        .Tone(Waveform.Triangle, 523.25f, 523.25f, 0.5f, new Envelope(0.01f, 0.1f, 0.3f, 1.5f), vibratoHz: 5f, vibratoDepth: 0.004f)
        .Tone(Waveform.Sine, 523.25f, 523.25f, 0.7f, new Envelope(0.01f, 0.1f, 0.3f, 1.5f))
        .LowPass(2600f, 1600f)
        .Normalize(0.9f)
        .Build("lead", maxVoices: 2);

    /// <summary>
    /// A soft held tone under each bar, swelling in and out, so the plucks never leave a gap. Played
    /// faster for higher notes and keys, it is made long enough to outlast a bar nearly an octave up.
    /// </summary>
    private static SoundClip MakePad() => new SoundBuilder(4.4f, 24)
        .Tone(Waveform.Triangle, 261.63f, 261.63f, 0.8f, new Envelope(0.5f, 2.9f, 1f, 1.5f), vibratoHz: 4.5f, vibratoDepth: 0.003f)
        .Tone(Waveform.Sine, 523.25f, 523.25f, 0.25f, new Envelope(0.5f, 2.9f, 1f, 1.5f))
        .LowPass(1100f, 800f)
        .Normalize(0.9f)
        .Build("pad", maxVoices: 4);

    private static SoundClip MakeHat() => new SoundBuilder(0.06f, 23)
        .Noise(1f, new Envelope(0.003f, 0f, 0.05f, 3f))
        .HighPass(5000f)
        .LowPass(7500f, 7500f)
        .Normalize(0.8f)
        .Build("hat", maxVoices: 2);

    /// <summary>A bell: inharmonic partials that die faster the higher they are.</summary>
    private static void Bell(SoundBuilder b, float hz, float gain, float at, float seconds)
    {
        b.Tone(Waveform.Sine, hz, hz, gain, new Envelope(0.002f, 0f, seconds, 3f), at)
            .Tone(Waveform.Sine, hz * 2.76f, hz * 2.76f, gain * 0.3f, new Envelope(0.001f, 0f, seconds * 0.5f, 3f), at)
            .Tone(Waveform.Sine, hz * 5.4f, hz * 5.4f, gain * 0.12f, new Envelope(0.001f, 0f, seconds * 0.25f, 3f), at);
    }
}
