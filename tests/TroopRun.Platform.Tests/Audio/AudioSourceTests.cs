/*
 * Checks when audio sources count as playing, and where their position stands, through pauses,
 * disabling, deactivation and destruction, and also checks the clips themselves. Scene builds a
 * host with a looping source and a half-second one-shot; the tests call Play, change the state and
 * step frames, which move Position on although there is no sound device. Loops and one-shots part
 * ways at the global pause: a loop holds its place and goes on, while a one-shot is cut for good.
 */
using TroopRun.Platform.Audio;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.AudioTests;

/// <summary>Sources on the headless host: no device, the same states.</summary>
public class AudioSourceTests
{
    /// <summary>
    /// The array is left at its zeros, since these tests need a clip's length and not its sound.
    /// </summary>
    private static AudioClip Tone(float seconds) =>
        AudioClip.FromSamples(new float[(int)(AudioClips.SampleRate * seconds)], AudioClips.SampleRate, "silence");

    /// <summary>
    /// The sources are caught in locals while the scene is built. Neither starts by itself, as
    /// PlayOnEnable isn't set, so each test decides when to call Play.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Loop, AudioSource Shot) Scene()
    {
        AudioSource loop = null!, shot = null!;
        var host = TestGame.Host(s =>
        {
            loop = s.Create("engine").AddComponent(new AudioSource { Clip = AudioClips.EngineHum, Loop = true });
            shot = s.Create("horn").AddComponent(new AudioSource { Clip = Tone(0.5f) });
        });
        host.Step();
        return (host, loop, shot);
    }

    [Fact]
    public void ThePauseSilencesEverythingAndLiftingItResumesTheLoops()
    {
        var (host, loop, shot) = Scene();
        using var _ = host;
        var audio = host.Engine.Audio;
        Assert.False(audio.DeviceReady);
        loop.Play();
        shot.Play();
        Assert.True(loop.IsPlaying && shot.IsPlaying);

        audio.Paused = true;
        Assert.True(loop.IsPlaying, "a paused loop keeps its place");
        Assert.False(shot.IsPlaying, "a one-shot is cut");
        // A paused loop still reports IsPlaying, so the unchanged position over 30 frames is what
        // shows that it is held.
        float held = loop.Position;
        host.Step(30);
        Assert.Equal(held, loop.Position);

        shot.Play();
        Assert.False(shot.IsPlaying, "a one-shot started during the pause is not heard");

        audio.Paused = false;
        Assert.True(loop.IsPlaying);
        host.Step(3);
        Assert.True(loop.Position > held);
        // Only the loop is listed: lifting the pause brings back neither the one-shot that was cut
        // nor the one asked for meanwhile.
        Assert.Equal(new[] { loop }, audio.Playing);
    }

    [Fact]
    public void ALoopStartedDuringThePauseBeginsWhenItEnds()
    {
        var (host, loop, _) = Scene();
        using var h = host;
        host.Engine.Audio.Paused = true;
        loop.Play();
        Assert.True(loop.IsPlaying);
        host.Step(10);
        // The loop counts as playing from the call on, but its position stays at zero until the
        // pause ends.
        Assert.Equal(0f, loop.Position);
        host.Engine.Audio.Paused = false;
        host.Step(10);
        Assert.True(loop.Position > 0f);
    }

    [Fact]
    public void ADisabledSourceIgnoresPlayAndStopsWhenDisabled()
    {
        var (host, loop, shot) = Scene();
        using var _ = host;
        shot.Enabled = false;
        shot.Play();
        Assert.False(shot.IsPlaying);

        loop.Play();
        loop.Enabled = false;
        Assert.False(loop.IsPlaying);
        Assert.Empty(host.Engine.Audio.Playing);

        // Set while the source is still disabled, so that the next line's switch to enabled is
        // what starts it.
        loop.PlayOnEnable = true;
        loop.Enabled = true;
        Assert.True(loop.IsPlaying, "switched back on, a play-on-enable source starts");
    }

    [Fact]
    public void AOneShotEndsAfterItsLengthAndALoopGoesOn()
    {
        var (host, loop, shot) = Scene();
        using var _ = host;
        // 0.5 s at pitch 2 lasts 0.25 s, which falls between the two checks at 12 and 18 frames.
        shot.Pitch = 2f;             // half a second of clip at double speed
        shot.Play();
        loop.Play();
        host.Step(12);               // 0.2 s
        Assert.True(shot.IsPlaying);
        host.Step(6);                // 0.3 s: the clip has run out
        Assert.False(shot.IsPlaying);
        host.Step(120);
        Assert.True(loop.IsPlaying);
        // The position wraps at the end of the clip instead of growing with the time played.
        Assert.InRange(loop.Position, 0f, AudioClips.EngineHum.Length);
    }

    [Fact]
    public void SourcesFollowTheirObject()
    {
        AudioSource s = null!;
        GameObject o = null!;
        using var host = TestGame.Host(scene =>
        {
            o = scene.Create("radio");
            s = o.AddComponent(new AudioSource { Clip = AudioClips.RainNoise, Loop = true, PlayOnEnable = true });
        });
        host.Step();
        Assert.True(s.IsPlaying, "plays on enable at load");
        // Deactivating the object stops its source just as disabling does. Play is ignored until
        // the object is active again, and then PlayOnEnable starts it.
        o.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying, "a source on an inactive object stays silent");
        o.SetActive(true);
        Assert.True(s.IsPlaying);
        o.DestroyImmediate();
        // No step comes in between: destroying the object must take its source off the playing
        // list at once.
        Assert.Empty(host.Engine.Audio.Playing);
    }

    [Fact]
    public void ClipsAreCheckedAndClamped()
    {
        // Samples are clamped to -1..1 and NaN becomes 0. Four samples at 8000 a second last
        // 0.0005 s.
        var c = AudioClip.FromSamples([2f, -3f, float.NaN, 0.5f], 8000);
        Assert.Equal(new[] { 1f, -1f, 0f, 0.5f }, c.Samples.ToArray());
        Assert.Equal(0.0005f, c.Length, 6);
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples([], 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromSamples([0f], 10));
        var wav = c.ToWav();
        // A 44-byte header and two bytes for each of the four samples.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
    }

    [Fact]
    public void GeneratedClipsAreMadeOnceAndTheLoopsJoinSmoothly()
    {
        Assert.Same(AudioClips.EngineHum, AudioClips.EngineHum);
        foreach (var clip in new[] { AudioClips.EngineHum, AudioClips.RainNoise })
        {
            var s = clip.Samples;
            // Compares the step from the last sample back to the first with the largest step
            // between neighbours inside the clip. A joint no larger than that is no rougher than
            // the sound itself.
            float jump = MathF.Abs(s[0] - s[^1]);
            float typical = 0f;
            for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(jump <= typical, $"{clip.Name}: the loop point jumps {jump}, more than any step inside ({typical})");
        }
        foreach (var clip in new[] { AudioClips.Horn, AudioClips.Click, AudioClips.Fanfare })
        {
            Assert.InRange(clip.Length, 0.03f, 2f);
            // These clips play once, so they have to fade nearly to silence; stopping on a loud
            // sample would be heard as a click.
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.05f, $"{clip.Name} ends quietly");
        }
    }
}
