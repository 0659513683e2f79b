namespace PoseStack.Engine.Audio;

/// <summary>
/// Plays a looping tune on the mixer's music bus: a few tracks stepped together at a tempo, each
/// step's notes started on the exact sample the step begins. A change of key waits for the next
/// bar, so the tune moves up as one and never mid-phrase.
/// </summary>
public sealed class MusicSequencer
{
    private readonly AudioMixer _mixer;
    private MusicTrack[] _tracks = [];
    private int _step;
    private int _key;
    private int _nextKey;

    internal MusicSequencer(AudioMixer mixer)
    {
        _mixer = mixer;
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Samples from one step's start to the next.</summary>
    public int SamplesPerStep { get; private set; } = AudioSystem.SampleRate / 8;

    public int StepsPerBar { get; private set; } = 16;

    /// <summary>The key in play, in semitones above the tune as written.</summary>
    public int Key => _key;

    /// <summary>The step that starts next, counted from the start of the tune.</summary>
    public int Step => _step;

    /// <summary>Samples until the next step starts; 0 when it starts at the next sample mixed.</summary>
    internal int SamplesToNextStep { get; private set; }

    /// <summary>Sets the tune: tracks stepped at <paramref name="stepsPerBeat"/> steps a beat and <paramref name="beatsPerMinute"/>.</summary>
    public void Load(float beatsPerMinute, int stepsPerBeat, int stepsPerBar, params MusicTrack[] tracks)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(beatsPerMinute, 0f);
        ArgumentOutOfRangeException.ThrowIfLessThan(stepsPerBeat, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(stepsPerBar, 1);
        Stop();
        _mixer.StopAll(AudioBus.Music);
        SamplesPerStep = (int)MathF.Round(AudioSystem.SampleRate * 60f / (beatsPerMinute * stepsPerBeat));
        StepsPerBar = stepsPerBar;
        _tracks = tracks;
    }

    /// <summary>Starts the tune from its first step, in the key last asked for.</summary>
    public void Play()
    {
        if (_tracks.Length == 0)
        {
            return;
        }

        IsPlaying = true;
        _step = 0;
        _key = _nextKey;
        SamplesToNextStep = 0;
    }

    /// <summary>Stops stepping; the notes already sounding ring out (fade the music bus to cut them short).</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Moves the tune to <paramref name="semitones"/> above the key it is written in, from the next bar on.</summary>
    public void SetKey(int semitones) => _nextKey = semitones;

    /// <summary>Starts the notes of the step due now and counts down to the next.</summary>
    internal void TriggerStep()
    {
        if (_step % StepsPerBar == 0)
        {
            _key = _nextKey;
        }

        for (var t = 0; t < _tracks.Length; t++)
        {
            var track = _tracks[t];
            var note = track.NoteAt(_step);
            if (note != MusicTrack.Rest)
            {
                _mixer.Play(track.Instrument, track.Gain, MathF.Pow(2f, (note - track.RecordedAt + _key) / 12f), track.Pan, AudioBus.Music);
            }
        }

        _step++;
        SamplesToNextStep = SamplesPerStep;
    }

    internal void Advance(int samples) => SamplesToNextStep -= samples;
}
