/*
 * Renders the mixer straight into buffers, without a sound device, and measures the result with
 * SoundAnalysis. Some tests drive a bare Mixer, starting and changing voices under its Gate;
 * others go through the AudioSystem of a headless host that Scene sets up with a camera as
 * listener. Render moves the mixer's time forward, so successive calls give successive stretches
 * of one signal. Tests that compare levels therefore render a short stretch first and drop it,
 * letting fades settle before they measure.
 */
using System.Numerics;
using TroopRun.Platform.Audio;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Rendering;

namespace TroopRun.Platform.Tests.AudioTests;

/// <summary>The mixer rendered offline: no clicks at any change, buses, the pause, the place of a
/// sound, and the engine's note.</summary>
public class MixerTests
{
    private const int Rate = Mixer.DefaultSampleRate;

    /// <summary>A full-scale 220 Hz sine that starts at its peak (the worst case for a hard start),
    /// a whole number of cycles long so that it loops.</summary>
    private static AudioClip Peak(float seconds = 1f)
    {
        // The tone written below is 220.5 Hz, which at 44100 samples a second has exactly 200
        // samples a cycle. One second is trimmed from 44100 to 44000 samples, or 220 whole cycles,
        // so the last sample leads smoothly into the first.
        int n = (int)(Rate * seconds);
        n -= n % 200;   // 220 Hz has 200.45 samples a cycle at 44.1 kHz: round to a joint near a peak
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = 0.9f * MathF.Cos(MathF.Tau * 220.5f * i / Rate);
        return AudioClip.FromSamples(s, Rate, "peak");
    }

    /// <summary>
    /// The buffer holds left and right samples in turn, hence twice the frame count. With "into"
    /// given, the stretch is also appended there, so that a change between two calls can be
    /// examined as one unbroken signal.
    /// </summary>
    private static float[] Render(Mixer m, double seconds, List<float>? into = null)
    {
        var buffer = new float[(int)(seconds * Rate) * 2];
        m.Render(buffer);
        into?.AddRange(buffer);
        return buffer;
    }

    [Theory]
    [InlineData("start")]
    [InlineData("stop")]
    [InlineData("gain")]
    [InlineData("pitch")]
    [InlineData("hold")]
    [InlineData("mute")]
    [InlineData("bus")]
    [InlineData("end of a one-shot")]
    public void No_change_clicks(string change)
    {
        var m = new Mixer();
        var all = new List<float>();
        var clip = Peak();
        // Silence before the start puts the start itself inside the measured signal.
        Render(m, 0.1, all);
        int voice;
        // The methods ending in Locked are called with the Gate held. The "start" case changes
        // nothing afterwards. The one-shot, about a second long, runs out inside the 1.0 s render
        // below.
        lock (m.Gate) voice = m.StartLocked(clip, null, loop: change != "end of a one-shot", AudioBus.Effects, 0.8f, 1f, 0f, held: false);
        Render(m, 0.3, all);
        // Two floats make one frame, so this is the time in seconds (0.4) at which the change is
        // made. It serves the failure message.
        double at = all.Count / 2.0 / Rate;
        lock (m.Gate)
        {
            switch (change)
            {
                case "stop": m.ReleaseLocked(voice); break;
                case "gain": m.SetLocked(voice, 0.05f, 1f, 0f); break;
                case "pitch": m.SetLocked(voice, 0.8f, 1.9f, 0f); break;
                case "hold": m.HoldLocked(voice); break;
                case "mute": break;
                case "bus": break;
            }
        }
        // Mute and bus volume belong to the mixer and not to one voice, and they are set here
        // without taking the Gate; their cases in the switch are therefore empty.
        if (change == "mute") m.Muted = true;
        if (change == "bus") m.SetBusVolume(AudioBus.Effects, 0f);
        Render(m, 1.0, all);
        // Coming back from a hold or a mute is a change too, and it must be just as smooth.
        if (change == "hold") { lock (m.Gate) m.ResumeLocked(voice); }
        if (change == "mute") m.Muted = false;
        Render(m, 0.3, all);

        // WorstJump searches the whole signal for the largest step relative to the level around
        // it, so a click at the start, the change or the return would be caught.
        var x = SoundAnalysis.Channel(all);
        var (ratio, when) = SoundAnalysis.WorstJump(x, Rate, 0.0, x.Length / (double)Rate);
        // A smooth sine's steps never pass about 1.5 times their RMS; a hard cut at a peak is ~100.
        Assert.True(ratio < 3f, $"{change} at {at:0.000} s: a step of {ratio:0.0} times the local level at {when:0.000} s");
    }

    [Fact]
    public void Without_the_envelope_the_same_start_would_click()
    {
        // The measure itself: a sine switched on at its peak, as a device without fades plays it.
        var x = new float[Rate / 2];
        // Silent for a quarter of a second, then straight to 0.9, because the cosine begins at its
        // peak. The measure has to exceed 10 here, or passing a limit of 3 above would prove
        // little.
        for (int i = Rate / 4; i < x.Length; i++) x[i] = 0.9f * MathF.Cos(MathF.Tau * 220f * (i - Rate / 4) / Rate);
        Assert.True(SoundAnalysis.WorstJump(x, Rate, 0, 0.5).Ratio > 10f);
    }

    [Fact]
    public void Buses_scale_their_sources_and_the_master_scales_all()
    {
        var m = new Mixer();
        var clip = Peak();
        lock (m.Gate)
        {
            m.StartLocked(clip, null, true, AudioBus.Engine, 0.5f, 1f, 0f, false);
        }
        // Dropped, so that the fade-in does not lower the reference level measured next.
        Render(m, 0.2);
        float full = SoundAnalysis.Rms(SoundAnalysis.Channel(Render(m, 0.2)), Rate, 0, 0.2);
        // The volumes multiply: 0.5 on the bus gives half, and 0.5 more on the master gives a
        // quarter of the first level.
        m.SetBusVolume(AudioBus.Engine, 0.5f);
        Render(m, 0.05);
        float half = SoundAnalysis.Rms(SoundAnalysis.Channel(Render(m, 0.2)), Rate, 0, 0.2);
        m.SetBusVolume(AudioBus.Master, 0.5f);
        Render(m, 0.05);
        float quarter = SoundAnalysis.Rms(SoundAnalysis.Channel(Render(m, 0.2)), Rate, 0, 0.2);
        m.SetBusVolume(AudioBus.Effects, 0f);   // another bus: no effect on the engine
        Render(m, 0.05);
        float still = SoundAnalysis.Rms(SoundAnalysis.Channel(Render(m, 0.2)), Rate, 0, 0.2);
        Assert.Equal(0.5f, half / full, 2);
        Assert.Equal(0.25f, quarter / full, 2);
        Assert.Equal(quarter, still, 3);
        // A new sound system starts with the bus at full volume.
        Assert.Equal(1f, new AudioSystem().GetBusVolume(AudioBus.Ambience));
    }

    [Fact]
    public void A_hushed_bus_is_silent_and_comes_back_at_its_setting()
    {
        var (host, _) = Scene(new Vector3(0f, 0f, 5f), generator: new NoiseSynth { Gain = 0.5f });
        using var h = host;
        var audio = host.Engine.Audio;
        // The first 0.05 s are thrown away so that a fade still running from the last change can't
        // colour the 0.2 s that are measured.
        float Level()
        {
            Render(audio.Mixer, 0.05);
            return SoundAnalysis.Rms(SoundAnalysis.Channel(Render(audio.Mixer, 0.2)), Rate, 0, 0.2);
        }
        float full = Level();
        audio.SetBusHushed(AudioBus.Ambience, true);
        Assert.Equal(0f, Level());
        // The setting moves while hushed: kept, and heard once the hush lifts.
        audio.SetBusVolume(AudioBus.Ambience, 0.5f);
        Assert.Equal(0f, Level());
        // The hush and the volume are kept apart: the setting reads 0.5 while the output is
        // exactly zero. The hush isn't the global pause either, so Paused stays false.
        Assert.Equal(0.5f, audio.GetBusVolume(AudioBus.Ambience));
        Assert.False(audio.Paused);
        audio.SetBusHushed(AudioBus.Ambience, false);
        Assert.Equal(0.5f, Level() / full, 1);
    }

    [Fact]
    public void The_global_pause_silences_the_mixer_and_generators_hold()
    {
        var (host, source) = Scene(new Vector3(0f, 0f, 5f), generator: new NoiseSynth { Gain = 0.5f });
        using var _ = host;
        var audio = host.Engine.Audio;
        Render(audio.Mixer, 0.2);
        Assert.True(SoundAnalysis.Rms(SoundAnalysis.Channel(Render(audio.Mixer, 0.2)), Rate, 0, 0.2) > 0.01f);
        audio.Paused = true;
        // Gives the fade-out time to end; the next stretch has to be exactly zero, not merely
        // quiet.
        Render(audio.Mixer, 0.05);
        Assert.Equal(0f, SoundAnalysis.Rms(SoundAnalysis.Channel(Render(audio.Mixer, 0.3)), Rate, 0, 0.3));
        Assert.True(source.IsPlaying, "a generator is a loop: it keeps its place through the pause");
        audio.Paused = false;
        Render(audio.Mixer, 0.1);
        Assert.True(SoundAnalysis.Rms(SoundAnalysis.Channel(Render(audio.Mixer, 0.2)), Rate, 0, 0.2) > 0.01f);
    }

    /// <summary>
    /// Builds a listener at the origin and one spatial source at the given place, playing the Peak
    /// clip unless a generator is passed. Both kinds loop and start on enable, so the source is
    /// already playing when the tuple is returned. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source) Scene(Vector3 at, SoundGenerator? generator = null)
    {
        AudioSource source = null!;
        var host = TestGame.Host(s =>
        {
            // The listener: a camera at the origin looking along +z (its right is -x).
            s.Create("Eye").AddComponent<Camera>();
            var o = s.Create("Sound");
            o.Transform.Position = at;
            source = o.AddComponent(new AudioSource
            {
                Clip = generator == null ? Peak() : null, Generator = generator, Loop = true, PlayOnEnable = true,
                Spatial = true, MinDistance = 5f, MaxDistance = 400f, Bus = AudioBus.Ambience,
            });
        });
        host.Step(2);
        return (host, source);
    }

    [Theory]
    [InlineData(-1f)]   // to the listener's right (its right is -x)
    [InlineData(1f)]    // to its left
    public void A_source_far_away_is_quieter_and_pans_to_its_side(float side)
    {
        // Each distance gets its own host, so no fade or position carries over from the last one.
        // The source lies on the x axis, fully to one side of the listener.
        float Measure(float distance, out float left, out float right)
        {
            var (host, _) = Scene(new Vector3(side * distance, 0f, 0f));
            using var h = host;
            var m = host.Engine.Audio.Mixer;
            Render(m, 0.1);
            var s = Render(m, 0.3).ToList();
            left = SoundAnalysis.Rms(SoundAnalysis.Channel(s, 0), Rate, 0, 0.3);
            right = SoundAnalysis.Rms(SoundAnalysis.Channel(s, 1), Rate, 0, 0.3);
            return SoundAnalysis.Rms(SoundAnalysis.Channel(s), Rate, 0, 0.3);
        }
        float near = Measure(5f, out _, out _);
        float far = Measure(100f, out float farLeft, out float farRight);
        // 20 dB is a tenfold drop in amplitude.
        Assert.True(SoundAnalysis.Db(near / far) >= 20f, $"100 m is only {SoundAnalysis.Db(near / far):0.0} dB under 5 m");
        // Picks the channel on the source's side: negative x is the listener's right.
        float towards = side < 0 ? farRight : farLeft, away = side < 0 ? farLeft : farRight;
        Assert.True(towards > 2f * away, $"the far source's own side {towards:0.0000} against the other {away:0.0000}");
        // At the maximum distance the gain is exactly zero.
        Assert.Equal(0f, AudioSystem.DistanceGain(400f, 5f, 400f));
    }

    [Fact]
    public void A_one_shot_cut_by_the_pause_leaves_nothing_to_hear_after_it()
    {
        var m = new Mixer();
        int voice;
        lock (m.Gate) voice = m.StartLocked(Peak(), null, loop: false, AudioBus.Effects, 0.8f, 1f, 0f, held: false);
        Render(m, 0.1);
        // The pause as the sound system applies it: the output muted, the one-shot let go.
        m.Muted = true;
        lock (m.Gate) m.ReleaseLocked(voice);
        // The released voice has to die away under the mute. If it were kept until the mute lifts,
        // its tail would sound in the next stretch and ActiveVoices would not be zero.
        Render(m, 0.2);
        m.Muted = false;
        var after = SoundAnalysis.Channel(Render(m, 0.2));
        Assert.Equal(0f, SoundAnalysis.Rms(after, Rate, 0, 0.2));
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void Looping_clips_join_without_a_click()
    {
        foreach (var clip in new[] { AudioClips.EngineHum, AudioClips.RainNoise })
        {
            // Three laps of the loop, rendered at pitch 1.
            var m = new Mixer();
            lock (m.Gate) m.StartLocked(clip, null, loop: true, AudioBus.Effects, 0.7f, 1f, 0f, held: false);
            var x = SoundAnalysis.Channel(Render(m, clip.Length * 3.0));
            // Three laps have two joints inside the signal. Each is examined 20 ms to either side,
            // so a loud passage elsewhere in the clip doesn't count.
            for (int lap = 1; lap <= 2; lap++)
            {
                double joint = lap * clip.Length;
                var (ratio, when) = SoundAnalysis.WorstJump(x, Rate, joint - 0.02, joint + 0.02);
                Assert.True(ratio < 5f, $"{clip.Name}: a step of {ratio:0.0} times the local level at {when:0.000} s, where the loop joins");
            }
        }
    }

    /// <summary>
    /// The names are matched to clips by the switch in the test below. "engine hum" is caught by
    /// its default arm, so a new name needs an arm of its own or the hum would be tested in its
    /// place.
    /// </summary>
    public static TheoryData<string> GeneratedClips =>
        ["horn", "click", "fanfare", "thud", "step", "tailgate", "air hiss", "splash", "clunk", "rain", "engine hum"];

    [Theory]
    [MemberData(nameof(GeneratedClips))]
    public void A_generated_clip_has_no_click_of_its_own(string name)
    {
        var clip = name switch
        {
            "horn" => AudioClips.Horn, "click" => AudioClips.Click, "fanfare" => AudioClips.Fanfare,
            "thud" => AudioClips.Thud, "step" => AudioClips.Step, "tailgate" => AudioClips.Tailgate,
            "air hiss" => AudioClips.AirHiss, "splash" => AudioClips.Splash, "clunk" => AudioClips.Clunk,
            "rain" => AudioClips.RainNoise, _ => AudioClips.EngineHum,
        };
        // Played once as the game plays it, between stretches of silence: its start, its inside
        // (the rain's and the splash's drops) and its end.
        var m = new Mixer();
        Render(m, 0.05);
        lock (m.Gate) m.StartLocked(clip, null, loop: false, AudioBus.Effects, 0.8f, 1f, 0f, held: false);
        // The extra 0.2 s bring the clip's end and the silence after it into the measured signal.
        var x = SoundAnalysis.Channel(Render(m, clip.Length + 0.2));
        var (ratio, when) = SoundAnalysis.WorstJump(x, Rate, 0, x.Length / (double)Rate);
        Assert.True(ratio < 8f, $"{clip.Name}: a step of {ratio:0.0} times the local level at {when - 0.05:0.000} s into it");
    }

    [Fact]
    public void A_generated_clip_plays_without_mirror_images_of_its_tones()
    {
        // The horn's two notes and their odd harmonics, played by the mixer: resampled by straight
        // lines from half the rate, each tone f would come back at 22050 - f, some 30 dB down.
        var m = new Mixer();
        lock (m.Gate) m.StartLocked(AudioClips.Horn, null, loop: false, AudioBus.Effects, 0.8f, 1f, 0f, held: false);
        var x = SoundAnalysis.Channel(Render(m, 0.6));
        // Steps through harmonics 1, 3, 5 and 7 of both notes. For the first, 370 Hz, the image
        // would lie at 22050 - 370 = 21680 Hz.
        foreach (float note in new[] { 370f, 466f })
            for (int h = 1; h <= 7; h += 2)
            {
                float tone = note * h, image = Rate / 2f - tone;
                double heard = SoundAnalysis.Power(x, Rate, 0.1, 0.5, tone), mirrored = SoundAnalysis.Power(x, Rate, 0.1, 0.5, image);
                // The square root turns the power ratio into an amplitude ratio for Db, and the
                // floor avoids dividing by zero when the image is wholly absent. 60 dB means a
                // thousandth of the tone's amplitude.
                float below = SoundAnalysis.Db((float)Math.Sqrt(heard / Math.Max(mirrored, 1e-30)));
                Assert.True(below >= 60f, $"{tone} Hz comes back at {image} Hz only {below:0.0} dB down");
            }
    }

    [Theory]
    [InlineData(600f)]
    [InlineData(1200f)]
    [InlineData(1800f)]
    [InlineData(2500f)]
    public void The_engine_note_follows_the_revs(float rpm)
    {
        var synth = new EngineSynth { Rpm = rpm, Load = 0.5f, Cylinders = 6 };
        synth.Restart();
        var x = new float[Rate];
        // Rendered in pieces of at most one mixer block. The last piece is cut to what remains, as
        // the second's length need not be a multiple of the block size.
        for (int i = 0; i < x.Length; i += Mixer.BlockFrames) synth.Render(x.AsSpan(i, Math.Min(Mixer.BlockFrames, x.Length - i)), Rate);
        // At 600 rpm this is 10 turns a second and so 30 Hz; at 2500 rpm it is 125 Hz. The
        // strongest tone found must lie within 1.5 Hz of it.
        float firing = rpm / 60f * 3f;   // six cylinders fire three times a turn
        float found = SoundAnalysis.DominantFrequency(x, Rate, 0.2, 1.0, 15f, 400f, 0.5f);
        Assert.InRange(found, firing - 1.5f, firing + 1.5f);
    }
}
