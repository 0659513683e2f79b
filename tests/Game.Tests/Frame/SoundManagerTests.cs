/*
 * Checks that SoundManager applies volume, mute and music settings to the engine's mixer and keeps
 * the player's choices in LocalSaveData. Tests press keys and step a frame to have them handled.
 * For a restart they dispose the first engine, which writes the save, and start a second host on
 * the same data directory. Start-up options such as StartMuted and Music change the current run.
 */
using BaseSystem;
using KestoLib;
using PoseStack.Engine.Audio;
using PoseStack.Engine.Input;

namespace PoseStack.Game.Tests.Frame;

public class SoundManagerTests
{
    private static GameTestHost Start(Action<PoseStack.Engine.EngineOptions>? configure = null) => GameTestHost.StartScene(_ => { }, configure: configure);

    [Fact]
    public void MMutesAndTheVolumeKeysStepTheMixWithinItsRangeAndTheSettingsHoldAcrossARestart()
    {
        var first = Start();
        first.Step();
        var sound = SoundManager.instance!;
        var mixer = first.Engine.Audio.Mixer;
        Assert.Equal((SoundManager.DEFAULT_VOLUME, false), (sound.Volume, sound.IsMute));
        // The gain is the square of the volume's share of the maximum: 0.8 squared is 0.64, and
        // volume 3 further down gives 0.3 squared, or 0.09.
        Assert.Equal(0.64f, mixer.MasterGain, 5);

        first.PressKey(Key.M);
        first.Step();
        Assert.True(mixer.Muted);

        // Down past nothing stays at nothing; up past the top stays at the top.
        for (var i = 0; i < SoundManager.MAX_VOLUME + 2; i++)
        {
            first.PressKey(Key.Minus);
            first.Step();
        }

        Assert.Equal(0, sound.Volume);
        Assert.Equal(0f, mixer.MasterGain);
        for (var i = 0; i < 3; i++)
        {
            first.PressKey(Key.Equals);
            first.Step();
        }

        // The gain follows the volume even though the mixer is still muted, because mute is a
        // separate flag and the volume keys don't clear it.
        Assert.Equal(0.09f, mixer.MasterGain, 5);
        // The fallback of -1 can't be a stored setting, so a key that was never written would fail
        // here.
        Assert.Equal(1, LocalSaveData.instance!.GetInt(SoundManager.MUTE_KEY, -1));
        Assert.Equal(3, LocalSaveData.instance.GetInt(SoundManager.VOLUME_KEY, -1));

        // Quitting writes the save; the next run starts as the player left it, other keys untouched.
        LocalSaveData.instance.SetInt("FirstPlay", 1);
        // Only the engine is disposed, and the host's DataDirectory is passed on to the second
        // run.
        first.Engine.Dispose();
        using var second = Start(o => o.DataDirectory = first.DataDirectory);
        second.Step();
        Assert.Equal((3, true), (SoundManager.instance!.Volume, SoundManager.instance.IsMute));
        Assert.True(second.Engine.Audio.Mixer.Muted);
        Assert.Equal(1, LocalSaveData.instance!.GetInt("FirstPlay", 0));

        second.PressKey(Key.M);
        second.Step();
        Assert.False(second.Engine.Audio.Mixer.Muted);
        Assert.Equal(0, LocalSaveData.instance.GetInt(SoundManager.MUTE_KEY, -1));
    }

    [Fact]
    public void StartingMutedMutesThisRunAndLeavesTheSavedSettingAlone()
    {
        using var host = Start(o => o.StartMuted = true);
        host.Step();
        Assert.True(SoundManager.instance!.IsMute);
        Assert.True(host.Engine.Audio.Mixer.Muted);
        // Muting by option must not write the key, or the next normal run would start muted too.
        Assert.False(LocalSaveData.instance!.HasKey(SoundManager.MUTE_KEY));

        host.PressKey(Key.M);
        host.Step();
        Assert.False(host.Engine.Audio.Mixer.Muted);
    }

    /// <summary>
    /// Numbers outside the range are clamped, so 12 becomes 10 and -3 becomes 0. Text that isn't a
    /// number gives the default volume, and an unreadable mute value gives not muted.
    /// </summary>
    [Theory]
    [InlineData("12", "0", 10, false)]
    [InlineData("-3", "1", 0, true)]
    [InlineData("loud", "yes", SoundManager.DEFAULT_VOLUME, false)]
    public void SavedSettingsOutOfRangeOrUnreadableFallBackWithinRange(string volume, string mute, int expectedVolume, bool expectedMute)
    {
        var first = Start();
        first.Step();
        // Written as strings so that the save can hold values the volume keys would not produce.
        LocalSaveData.instance!.SetString(SoundManager.VOLUME_KEY, volume);
        LocalSaveData.instance.SetString(SoundManager.MUTE_KEY, mute);
        first.Engine.Dispose();

        using var second = Start(o => o.DataDirectory = first.DataDirectory);
        // No Step is needed, since the settings are loaded during start-up.
        Assert.Equal((expectedVolume, expectedMute), (SoundManager.instance!.Volume, SoundManager.instance.IsMute));
    }

    [Fact]
    public void WithoutMusicTheMusicBusIsSilentButEffectsPlay()
    {
        using var host = Start(o => o.Music = false);
        host.Step();
        // The request must be ignored without an error when music is turned off, so callers need
        // not check the option first.
        SoundManager.instance!.PlayMusic();
        Assert.False(host.Engine.Audio.Music.IsPlaying);
        Assert.Equal(0f, host.Engine.Audio.Mixer.GetBusGain(AudioBus.Music));

        var voice = SoundManager.instance.Play(SoundManager.instance.Sounds.Pop);
        Assert.True(host.Engine.Audio.Mixer.IsPlaying(voice));
    }
}
