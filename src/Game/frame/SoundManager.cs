using System.Globalization;
using KestoLib;
using PoseStack.Engine;
using PoseStack.Engine.Audio;
using PoseStack.Engine.Input;
using PoseStack.Game.Content;

namespace BaseSystem;

/// <summary>
/// The persistent owner of the game's sound: the sounds themselves, the tune, and the player's
/// settings. M mutes and unmutes, minus and equals step the volume down and up; both are kept in
/// the save store, so they hold across restarts. Gameplay plays its sounds through here.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>The volume, 0 to <see cref="MAX_VOLUME"/> steps.</summary>
    public const string VOLUME_KEY = "SoundVolume";

    /// <summary>1 while the player has the sound muted, 0 otherwise.</summary>
    public const string MUTE_KEY = "SoundMute";

    public const int MAX_VOLUME = 10;

    public const int DEFAULT_VOLUME = 8;

    /// <summary>The music sits under the effects.</summary>
    private const float MusicBusGain = 0.5f;

    private const float MusicFadeSeconds = 0.4f;

    private static SoundManager? m_instance;

    private int m_volume = DEFAULT_VOLUME;
    private bool m_isMute;
    private string[] m_volumeTexts = [];
    private GameSounds? m_sounds;
    private bool m_isTuneLoaded;

    public static SoundManager? instance => FrameObjects.IsLive(m_instance) ? m_instance : null;

    /// <summary>The game's sounds; the first use may wait for them to be made (see <see cref="GameSounds.Prepare"/>).</summary>
    public GameSounds Sounds => m_sounds ??= GameSounds.Shared;

    public int Volume => m_volume;

    public bool IsMute => m_isMute;

    private AudioMixer Mixer => Engine.Audio.Mixer;

    /// <summary>Makes the manager when there is none; it reads the saved settings at once.</summary>
    public static SoundManager Create()
    {
        if (!FrameObjects.IsLive(m_instance))
        {
            m_instance = new SceneObject(nameof(SoundManager)).AddBehaviour(new SoundManager());
        }

        return m_instance!;
    }

    /// <summary>Starts an effect; <paramref name="pan"/> runs from -1 (left) to 1 (right).</summary>
    public VoiceHandle Play(SoundClip clip, float gain = 1f, float pitch = 1f, float pan = 0f) => Mixer.Play(clip, gain, pitch, pan);

    /// <summary>Starts the tune from its top, fading the music bus in.</summary>
    public void PlayMusic()
    {
        if (!Engine.Options.Music)
        {
            return;
        }

        var music = Engine.Audio.Music;
        if (!m_isTuneLoaded)
        {
            music.Load(GameSounds.Tempo, 4, 16, Sounds.Tune);
            m_isTuneLoaded = true;
        }

        Mixer.SetBusGain(AudioBus.Music, MusicBusGain, 0.05f);
        music.Play();
    }

    /// <summary>Fades the tune out and stops it.</summary>
    public void StopMusic()
    {
        Mixer.SetBusGain(AudioBus.Music, 0f, MusicFadeSeconds);
        Engine.Audio.Music.Stop();
    }

    /// <summary>Moves the tune's key, from its next bar on.</summary>
    public void SetMusicKey(int semitones) => Engine.Audio.Music.SetKey(semitones);

    public void SetVolume(int volume)
    {
        m_volume = System.Math.Clamp(volume, 0, MAX_VOLUME);
        Apply();
        LocalSaveData.instance?.SetInt(VOLUME_KEY, m_volume);
    }

    public void SetMute(bool mute)
    {
        m_isMute = mute;
        Apply();
        LocalSaveData.instance?.SetInt(MUTE_KEY, mute ? 1 : 0);
    }

    protected override void OnCreated()
    {
        m_volumeTexts = new string[MAX_VOLUME + 1];
        for (var i = 0; i <= MAX_VOLUME; i++)
        {
            m_volumeTexts[i] = "sound: volume " + i.ToString(CultureInfo.InvariantCulture) + "/" + MAX_VOLUME.ToString(CultureInfo.InvariantCulture);
        }

        var save = LocalSaveData.instance;
        if (save is not null)
        {
            m_volume = System.Math.Clamp(save.GetInt(VOLUME_KEY, DEFAULT_VOLUME), 0, MAX_VOLUME);
            m_isMute = save.GetInt(MUTE_KEY, 0) != 0;
        }

        // Muted for this run only: the saved setting stays the player's.
        if (Engine.Options.StartMuted)
        {
            m_isMute = true;
        }

        // Made while the logo shows; the round's first sounds take them.
        _ = GameSounds.Prepare();
        var audio = Engine.Audio;
        audio.Mixer.SetBusGainNow(AudioBus.Music, Engine.Options.Music ? MusicBusGain : 0f);
        Apply();
    }

    protected override void OnEveryFrame()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.M))
        {
            SetMute(!m_isMute);
            GameDebug.Log(m_isMute ? "sound: muted" : "sound: on");
        }

        var step = (input.GetKeyDown(Key.Equals) ? 1 : 0) - (input.GetKeyDown(Key.Minus) ? 1 : 0);
        if (step != 0)
        {
            SetVolume(m_volume + step);
            GameDebug.Log(m_volumeTexts[m_volume]);
        }
    }

    /// <summary>Volume steps are heard as even steps of loudness: the gain goes with the square of the step.</summary>
    private void Apply()
    {
        var v = (float)m_volume / MAX_VOLUME;
        Mixer.MasterGain = v * v;
        Mixer.Muted = m_isMute;
    }
}
