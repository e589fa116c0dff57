/*
 * Pins how the stored sound setting, the engine's live audio pause and the menu's sound button act
 * on one another, from a first launch through presses and scene loads. The menu tests build a
 * SoundFixture, whose constructor seeds the store, builds the scene and steps one frame, so
 * assertions see a started scene; Press then runs the button's handlers directly, without the
 * pointer. A stored 1 means sound on, and the label names what a press would do, not the present
 * state. The last test uses a PlayFixture to check playing sounds under the pause.
 */
using TroopRun.Frontend;
using TroopRun.Progress;
using TroopRun.Scenes;

namespace TroopRun.Tests.Frontend;

public class SoundSettingTests
{
    [Fact]
    public void First_launch_stores_sound_on_and_lifts_the_pause()
    {
        using var f = new SoundFixture();
        Assert.Equal(1, f.SoundSetting);
        Assert.False(f.AudioPaused);
        Assert.Equal("Sound Off", f.SoundLabel.Value);
        Assert.Same(SoundAndQuit.SoundOnSprite, f.SoundPicture.Sprite);
    }

    [Fact]
    public void On_first_launch_a_sound_button_made_before_the_sound_object_shows_the_off_state()
    {
        using var f = new SoundFixture(soundObjectFirst: false);
        // The button read the absent key as 0; the sound object then stored 1 and lifted the pause.
        Assert.Equal("Sound On", f.SoundLabel.Value);
        // Label and picture keep what the button read when it was made; the frame the fixture
        // steps does not refresh them, so they differ here from the store and the pause checked
        // next.
        Assert.Same(SoundAndQuit.SoundOffSprite, f.SoundPicture.Sprite);
        Assert.Equal(1, f.SoundSetting);
        Assert.False(f.AudioPaused);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Any_stored_value_but_1_starts_silent_and_a_press_switches_sound_on(int stored)
    {
        using var f = new SoundFixture(s => s.SetInt(SavedKeys.Sound, stored));
        Assert.True(f.AudioPaused);
        // Starting up leaves an odd value as it is: a seeded 2 still reads 2 here, and only the
        // press below turns it into 1.
        Assert.Equal(stored, f.SoundSetting);
        Assert.Equal("Sound On", f.SoundLabel.Value);
        Assert.Same(SoundAndQuit.SoundOffSprite, f.SoundPicture.Sprite);
        f.Press(f.SoundButton);
        Assert.False(f.AudioPaused);
        Assert.Equal(1, f.SoundSetting);
        Assert.Equal("Sound Off", f.SoundLabel.Value);
        Assert.Same(SoundAndQuit.SoundOnSprite, f.SoundPicture.Sprite);
    }

    [Theory]
    // stored, live pause -> pause after the press, stored after it, label
    [InlineData(1, true, false, 1, "Sound Off")]
    [InlineData(0, false, true, 0, "Sound On")]
    [InlineData(1, false, true, 0, "Sound On")]
    [InlineData(0, true, false, 1, "Sound Off")]
    public void A_press_follows_the_live_pause_not_the_stored_value(int stored, bool livePause, bool pauseAfter, int storedAfter, string label)
    {
        using var f = new SoundFixture(s => s.SetInt(SavedKeys.Sound, stored));
        // Set after the fixture's first frame, because starting the scene derives the pause from
        // the stored value and would overwrite it. With 1 stored and the pause forced on, a press
        // lifts the pause and stores 1; toggling the stored value would have given 0.
        f.Engine.Audio.Paused = livePause;
        f.Press(f.SoundButton);
        Assert.Equal(pauseAfter, f.AudioPaused);
        Assert.Equal(storedAfter, f.SoundSetting);
        Assert.Equal(label, f.SoundLabel.Value);
    }

    [Fact]
    public void Loading_the_sound_objects_scene_again_keeps_the_first_and_the_copy_applies_the_setting()
    {
        using var f = new SoundFixture(startScene: 0);
        var first = Assert.Single(f.SoundObjects);
        Assert.Same(SoundManager.SoundInstance, first.GetComponent<SoundManager>());

        f.Load(1);
        // Written between the two loads, so the sound object made by the second load is the one
        // that meets the 0.
        f.Store.SetInt(SavedKeys.Sound, 0);
        f.Load(1);
        Assert.Equal(3, f.SoundObjects.Count);
        Assert.False(first.IsDestroyed);
        Assert.True(f.SoundObjects[1].IsDestroyed);
        Assert.True(f.SoundObjects[2].IsDestroyed);
        Assert.Same(first.GetComponent<SoundManager>(), SoundManager.SoundInstance);
        Assert.Single(f.Scene.FindAll<SoundManager>());
        // The copy applied the stored 0 before it went.
        Assert.True(f.AudioPaused);

        // The kept object and the pause carry over to a scene without one.
        f.Load(2);
        Assert.Same(first, Assert.Single(f.Scene.FindAll<SoundManager>()).GameObject);
        Assert.True(f.AudioPaused);
    }

    [Fact]
    public void A_duplicate_is_gone_within_its_own_creation_before_anything_after_it_is_created()
    {
        SoundManager? seenByLater = null;
        bool duplicateGone = false;
        // Starting in scene 0 makes the kept sound object first; otherwise the one built in scene
        // 3 would itself be the first.
        using var f = new SoundFixture(startScene: 0);
        // A probe created right after the duplicate sees it already removed.
        f.Engine.Scenes.Register(3, "Probe", s =>
        {
            var dup = SoundAndQuit.AddSoundManager(s);
            s.Create("Probe").AddComponent(new Probe(() =>
            {
                duplicateGone = dup.IsDestroyed;
                seenByLater = SoundManager.SoundInstance;
            }));
        });
        f.Load(3);
        Assert.True(duplicateGone);
        Assert.Same(f.SoundObjects[0].GetComponent<SoundManager>(), seenByLater);
    }

    /// <summary>
    /// Runs its callback while the scene is still being built, so the test can tell removal during
    /// creation from removal later in the frame.
    /// </summary>
    private sealed class Probe(Action onCreate) : Platform.Scenes.Component
    {
        protected override void OnCreate() => onCreate();
    }

    [Fact]
    public void Sounds_in_the_level_fall_silent_with_the_setting_and_loops_come_back()
    {
        using var f = new PlayFixture();
        f.Steps(1);
        var engine = f.Ui.EngineHum;
        Assert.True(engine.IsPlaying);
        f.Engine.Audio.Paused = true;
        f.Ui.FadeControl.setActivetrue();
        Assert.False(f.Ui.Click.IsPlaying);
        Assert.True(engine.IsPlaying); // a paused loop keeps its place
        f.Engine.Audio.Paused = false;
        Assert.Contains(engine, f.Engine.Audio.Playing);
    }
}
