using System.Globalization;

namespace PoseStack.Engine.Audio;

/// <summary>
/// One part of a tune: an instrument clip, the note it was made at, and a note per step, or none. The
/// steps are written as text, one word a step: a note name with its octave ("C4", "F#3", "Bb5"),
/// "." for a rest. The tune's key moves every note of every track together.
/// </summary>
public sealed class MusicTrack
{
    /// <summary>A step without a note.</summary>
    public const sbyte Rest = sbyte.MinValue;

    private readonly sbyte[] _notes;

    /// <param name="recordedAt">The note the instrument clip sounds at when played at its own speed, such as "C4".</param>
    public MusicTrack(string name, SoundClip instrument, string recordedAt, float gain, float pan, string steps)
    {
        Name = name;
        RecordedAt = ParseNote(name, recordedAt);
        Instrument = instrument;
        Gain = gain;
        Pan = pan;
        var words = steps.Split([' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries);
        _notes = new sbyte[words.Length];
        for (var i = 0; i < words.Length; i++)
        {
            _notes[i] = words[i] == "." ? Rest : ParseNote(name, words[i]);
        }
    }

    public string Name { get; }

    public SoundClip Instrument { get; }

    /// <summary>The note, in semitones from C4, at which the instrument sounds at its own speed.</summary>
    public sbyte RecordedAt { get; }

    public float Gain { get; }

    public float Pan { get; }

    /// <summary>The note of a step in semitones from C4, or <see cref="Rest"/>; the pattern repeats.</summary>
    public sbyte NoteAt(int step) => _notes[step % _notes.Length];

    /// <summary>Semitones from C4 of a note name such as "C4", "F#3" or "Bb5".</summary>
    public static sbyte ParseNote(string track, string word)
    {
        var semitone = word.Length == 0 ? -100 : char.ToUpperInvariant(word[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -100,
        };
        var rest = word.AsSpan(System.Math.Min(1, word.Length));
        if (rest.Length > 0 && rest[0] is '#' or 'b')
        {
            semitone += rest[0] == '#' ? 1 : -1;
            rest = rest[1..];
        }

        if (semitone < -1 || !int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var octave) || octave > 8)
        {
            throw new FormatException($"track '{track}': '{word}' is not a note (write C4, F#3, Bb5 or . for a rest)");
        }

        return (sbyte)(((octave - 4) * 12) + semitone);
    }
}
