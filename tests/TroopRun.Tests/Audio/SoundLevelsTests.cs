using TroopRun.Platform.Input;
using TroopRun.Progress;
using TroopRun.Tools;

namespace TroopRun.Tests.Audio;

/// <summary>What the player sets is what the speakers get: a drive rendered with the sound setting
/// off, or every volume under the master at nothing, is silence from its first sample.</summary>
public class SoundLevelsTests
{
    private static float[] ThrottleAndHorn(SoundRecorder r)
    {
        r.Frames(1);
        r.Play(0.5);
        r.Input.SetHeld(Key.W, true);
        r.Play(1.5);
        r.Input.Tap(Key.H);
        r.Play(0.5);
        return SoundAnalysis.Channel(r.Samples);
    }

    [Fact]
    public void With_the_sound_setting_off_the_drive_is_silent()
    {
        using var r = new SoundRecorder(6, soundOn: false);
        var x = ThrottleAndHorn(r);
        Assert.True(r.Engine.Audio.Paused);
        Assert.All(x, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_stored_volumes_are_in_the_mixer_from_the_first_frame()
    {
        using var r = new SoundRecorder(6, seed: store =>
        {
            // The master at full, every bus under it at nothing.
            store.SetInt(SavedKeys.EngineVolume, 0);
            store.SetInt(SavedKeys.EffectsVolume, 0);
            store.SetInt(SavedKeys.AmbienceVolume, 0);
        });
        var x = ThrottleAndHorn(r);
        Assert.All(x, s => Assert.Equal(0f, s));
    }
}
