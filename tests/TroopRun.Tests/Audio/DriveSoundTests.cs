/*
 * Starts a gameplay level in a recorder, holds and releases keys at set moments, then judges
 * either the recorded samples or the state of the truck's sound components. Start makes the Drive
 * that a test works on; Play and Hold move it forward and note gear and key changes in its event
 * list, so the checks know which moments to examine. Event times and sample positions share the
 * recorder's clock, which advances only as frames are rendered, so a test has to play past a
 * moment before it can measure it. Click, level and pitch checks read the samples afterwards,
 * while the hiss and skid tests poll the components after each frame.
 */
using TroopRun.Frontend.Hud;
using TroopRun.Platform.Audio;
using TroopRun.Platform.Input;
using TroopRun.Platform.Vehicles;
using TroopRun.Tools;
using Xunit.Abstractions;

namespace TroopRun.Tests.Audio;

/// <summary>
/// The real gameplay scene driven by a script, its sound rendered offline frame by frame as the
/// speakers would get it: no clicks where anything starts, stops or changes gear, and an engine
/// whose note follows its revs. Level 6 has a clear road ahead of the start, long enough for the
/// truck to run up through every gear.
/// </summary>
public class DriveSoundTests(ITestOutputHelper output)
{
    private const int Level = 6;

    /// <summary>A step of more than this many times the local level is a click (a sound cut or
    /// started at full level measures 10 to 30; the engine's own bark and the gravel stay under 7).</summary>
    private const float ClickBound = 8f;

    /// <summary>
    /// One drive in progress. Events is filled while the drive plays and holds times in recorder
    /// seconds. The record has no disposal of its own, so the test that receives it disposes the
    /// Recorder.
    /// </summary>
    private sealed record Drive(SoundRecorder Recorder, VehicleController Truck, List<(double At, string What)> Events);

    /// <summary>
    /// Loads the level and finds its truck; Single makes the test fail at once if the scene has no
    /// truck or more than one. No time is played here beyond what the recorder's constructor does.
    /// </summary>
    private static Drive Start(int level = Level)
    {
        var r = new SoundRecorder(level);
        var truck = r.Engine.Scenes.Active!.FindAll<VehicleController>().Single();
        // The start counts as an event, so a click in the first 0.3 s is reported under its own
        // name.
        var events = new List<(double, string)> { (0.0, "the level's sounds start") };
        return new Drive(r, truck, events);
    }

    /// <summary>Plays on, noting each gear change as an event.</summary>
    private static void Play(Drive d, double seconds)
    {
        int frames = (int)Math.Round(seconds / SoundRecorder.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            // The gear is read on both sides of a single frame, because a longer stretch could
            // hide a shift. The event gets the time at the end of that frame, so the change itself
            // may sound up to one frame earlier; the checks therefore begin looking 0.05 s before
            // the event.
            int gear = d.Truck.Gear;
            d.Recorder.Frames(1);
            if (d.Truck.Gear != gear) d.Events.Add((d.Recorder.Seconds, $"gear {gear} to {d.Truck.Gear}"));
        }
    }

    /// <summary>
    /// Changes a key and notes it at the current time, before any further frame is rendered, so the
    /// effect is heard from the next Play on. The key stays as set until another call changes it.
    /// </summary>
    private static void Hold(Drive d, Key key, bool down, string what)
    {
        d.Recorder.Input.SetHeld(key, down);
        d.Events.Add((d.Recorder.Seconds, what));
    }

    /// <summary>
    /// Names of the drives, matched by exact text in Script. A name without a case there would play
    /// nothing, so a new drive needs an entry in both places.
    /// </summary>
    public static TheoryData<string> Drives =>
    [
        "idle", "full throttle through all gears", "hard brake", "handbrake pulled and let go", "horn pressed and released",
        "idle in the rain", "idle in falling snow",
    ];

    /// <summary>Levels with weather: 3 rains, 8 snows.</summary>
    private const int RainLevel = 3, SnowLevel = 8;

    /// <summary>
    /// Plays the named drive from start to end and returns it with its events. Each script runs on
    /// for a second or more after its last key change, so the 0.3 s examined after that event lies
    /// inside the recording.
    /// </summary>
    private static Drive Script(string name)
    {
        var d = Start(name switch { "idle in the rain" => RainLevel, "idle in falling snow" => SnowLevel, _ => Level });
        switch (name)
        {
            case "idle":
            case "idle in falling snow":
                Play(d, 4.0);
                break;
            case "idle in the rain":
            {
                // Each lap of the rain's loop joins the next in the middle of the drive.
                var rain = Weather(d.Recorder, AudioClips.RainNoise);
                // -1 means not started yet. The rain gets ten frames to begin, and the time taken
                // is that from before the frame in which it was first seen playing, since the loop
                // joins are counted from there.
                double started = -1;
                for (int i = 0; i < 10 && started < 0; i++)
                {
                    double before = d.Recorder.Seconds;
                    d.Recorder.Frames(1);
                    if (rain.IsPlaying) started = before;
                }
                Assert.True(started >= 0, "the rain never started");
                // 3.2 laps take in three joins with a fifth of a lap to spare: a 5 s loop would
                // play for 16 s and join at 5, 10 and 15 s after its start. These events are
                // computed because nothing in the drive signals a join.
                Play(d, 3.2 * rain.Clip!.Length);
                for (int lap = 1; lap <= 3; lap++) d.Events.Add((started + lap * rain.Clip.Length, $"the rain's loop joins (lap {lap})"));
                break;
            }
            case "handbrake pulled and let go":
                Play(d, 0.5);
                Hold(d, Key.W, true, "throttle pressed");
                Play(d, 3.0);
                Hold(d, Key.W, false, "throttle released");
                Hold(d, Key.Space, true, "handbrake pulled (the air brakes hiss)");
                Play(d, 2.0);
                Hold(d, Key.Space, false, "handbrake let go");
                Play(d, 1.0);
                break;
            case "full throttle through all gears":
                Play(d, 1.0);
                Hold(d, Key.W, true, "throttle pressed");
                Play(d, 13.0);
                // Without fifth gear the drive would have missed some shifts, and the click check
                // would pass without having heard them.
                Assert.Equal(5, d.Truck.Gear);
                Hold(d, Key.W, false, "throttle released");
                Play(d, 1.5);
                break;
            case "hard brake":
                Play(d, 0.5);
                Hold(d, Key.W, true, "throttle pressed");
                Play(d, 6.0);
                Hold(d, Key.W, false, "throttle released");
                Hold(d, Key.S, true, "brake pressed");
                Play(d, 2.5);
                // Shows that the brake really slowed the truck before it is let go, so the release
                // is heard near standstill.
                Assert.True(d.Truck.SpeedKmh < 5f, $"still at {d.Truck.SpeedKmh:0} km/h");
                Hold(d, Key.S, false, "brake released (the air brakes hiss)");
                Play(d, 1.5);
                break;
            case "horn pressed and released":
                Play(d, 1.0);
                Hold(d, Key.H, true, "horn pressed");
                Play(d, 0.3);
                Hold(d, Key.H, false, "horn released");
                // The honk outlasts the key, so its end is noted ahead of time, 0.4 s after the
                // release. The 1.5 s played next covers that moment and the 0.3 s examined after
                // it.
                d.Events.Add((d.Recorder.Seconds + 0.4, "the honk ends"));
                Play(d, 1.5);
                // The second press is a tap of 0.1 s, so the horn is also tried with a release
                // very soon after its start.
                Hold(d, Key.H, true, "horn pressed again");
                Play(d, 0.1);
                Hold(d, Key.H, false, "horn released");
                Play(d, 1.0);
                break;
        }
        return d;
    }

    /// <summary>
    /// Plays one drive, then compares the worst sample step around each event, and over the whole
    /// recording, with ClickBound.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drives))]
    public void Nothing_clicks_where_a_sound_starts_stops_or_changes_gear(string drive)
    {
        var d = Script(drive);
        using var _ = d.Recorder;
        var x = SoundAnalysis.Channel(d.Recorder.Samples);
        int rate = d.Recorder.SampleRate;
        // A silent recording has no steps and would pass everything below, so the drive must first
        // prove audible.
        Assert.True(SoundAnalysis.Rms(x, rate, 0, x.Length / (double)rate) > 0.01f, "the drive is heard");
        foreach (var (at, what) in d.Events)
        {
            // The window runs from 0.05 s before the event to 0.3 s after it; Max keeps the event
            // at 0 from asking for samples before the start.
            var (ratio, when) = SoundAnalysis.WorstJump(x, rate, Math.Max(0, at - 0.05), at + 0.3);
            output.WriteLine($"{at,6:0.00} s {what}: worst step {ratio:0.0} x the local level (at {when:0.000} s)");
            Assert.True(ratio < ClickBound, $"{what} at {at:0.00} s: a step of {ratio:0.0} times the local level at {when:0.000} s");
        }
        // A second pass over the full length catches a click at a moment no event marks.
        var whole = SoundAnalysis.WorstJump(x, rate, 0, x.Length / (double)rate);
        output.WriteLine($"whole drive: worst step {whole.Ratio:0.0} at {whole.At:0.000} s");
        Assert.True(whole.Ratio < ClickBound, $"a step of {whole.Ratio:0.0} times the local level at {whole.At:0.000} s");
    }

    /// <summary>The level's weather source playing <paramref name="clip"/>, or (null) the falling snow's.</summary>
    private static AudioSource Weather(SoundRecorder r, AudioClip? clip) =>
        r.Engine.Scenes.Active!.FindAll<AudioSource>().Single(s => s.Bus == AudioBus.Ambience && !s.Spatial
            && (clip != null ? s.Clip == clip : s.GameObject.Name == "Snow"));

    /// <summary>Loud enough to be heard under an idling engine at any listening level: -38 dBFS.</summary>
    private const float HeardDb = -38f;

    /// <summary>
    /// Measures the weather source by itself, so a loud engine cannot make up for rain or snow that
    /// is too faint.
    /// </summary>
    [Theory]
    [InlineData(RainLevel, "rain")]
    [InlineData(SnowLevel, "snow")]
    public void The_weather_is_heard_on_its_levels(int level, string weather)
    {
        // The weather alone: the engine and effects at nothing, every other ambient source off.
        var d = Start(level);
        using var _ = d.Recorder;
        var audio = d.Recorder.Engine.Audio;
        audio.SetBusVolume(AudioBus.Engine, 0f);
        audio.SetBusVolume(AudioBus.Effects, 0f);
        var source = Weather(d.Recorder, weather == "rain" ? AudioClips.RainNoise : null);
        // The weather shares the Ambience bus with other sources, so that bus cannot be muted; the
        // others are switched off one by one instead.
        foreach (var other in d.Recorder.Engine.Scenes.Active!.FindAll<AudioSource>())
            if (other != source && other.Bus == AudioBus.Ambience) other.Enabled = false;
        Play(d, 2.5);
        Assert.True(source.IsPlaying, $"the {weather} is not playing");
        var x = SoundAnalysis.Channel(d.Recorder.Samples);
        // The first half second is left out, so the level is taken over 2 s of weather that has
        // had time to start.
        float db = SoundAnalysis.Db(SoundAnalysis.Rms(x, d.Recorder.SampleRate, 0.5, 2.5));
        output.WriteLine($"{weather} alone: {db:0.0} dBFS");
        Assert.True(db >= HeardDb, $"the {weather} plays at {db:0.0} dBFS, under {HeardDb} dBFS");
    }

    /// <summary>
    /// Each action with whether a hiss is expected. The tap is the counterexample: 0.2 s on the
    /// brake must stay silent, where a full second must not.
    /// </summary>
    public static TheoryData<string, bool> Hisses => new()
    {
        { "brake held a second, then let go", true },
        { "brake only tapped", false },
        { "handbrake pulled", true },
    };

    [Theory]
    [MemberData(nameof(Hisses))]
    public void The_air_brakes_hiss_when_the_brake_or_the_handbrake_works(string action, bool hisses)
    {
        var d = Start();
        using var _ = d.Recorder;
        var hiss = d.Recorder.Engine.Scenes.Active!.FindAll<TruckSounds>().Single().Hiss!;
        Play(d, 0.5);
        Hold(d, Key.W, true, "throttle pressed");
        Play(d, 2.0);
        Hold(d, Key.W, false, "throttle released");
        bool heard = false;
        // Plays frame by frame and remembers whether the hiss was playing after any of them, since
        // a short hiss could be over by the end of the stretch. Unlike Play it notes no gear
        // changes.
        void Watch(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds / SoundRecorder.FrameTime); i++)
            {
                d.Recorder.Frames(1);
                heard |= hiss.IsPlaying;
            }
        }
        Watch(0.2);
        Assert.False(heard, "a hiss before the brakes were touched");
        switch (action)
        {
            case "brake held a second, then let go":
                Hold(d, Key.S, true, "brake");
                Watch(1.0);
                // Checked while the key is still down; a hiss seen only after the release is then
                // known to come from letting go.
                Assert.False(heard, "the service brake hisses as it lets go, not while held");
                Hold(d, Key.S, false, "brake let go");
                break;
            case "brake only tapped":
                Hold(d, Key.S, true, "brake");
                Watch(0.2);
                Hold(d, Key.S, false, "brake let go");
                break;
            case "handbrake pulled":
                Hold(d, Key.Space, true, "handbrake");
                Watch(0.3);
                Hold(d, Key.Space, false, "handbrake let go");
                break;
        }
        // Leaves 0.4 s for a hiss that begins on release. For the handbrake, a hiss during the
        // pull or after it counts alike, as heard is never reset.
        Watch(0.4);
        Assert.Equal(hisses, heard);
    }

    [Theory]
    // Level 1's road dips and rises 3 s into a full-throttle start: a driven wheel goes light over
    // the crest and spins, but the weight on the tyres is not sliding.
    [InlineData("full throttle over a crest", 1, false)]
    [InlineData("a handbrake turn at 35 km/h", Level, true)]
    public void The_tyres_squeal_only_when_the_truck_slides(string drive, int level, bool squeals)
    {
        var d = Start(level);
        using var _ = d.Recorder;
        // The skid's own gain is read instead of the recording, where the engine would cover a
        // faint squeal.
        var skid = d.Recorder.Engine.Scenes.Active!.FindAll<TruckSounds>().Single().SkidSynth;
        float loudest = 0f;
        void Watch(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds / SoundRecorder.FrameTime); i++)
            {
                d.Recorder.Frames(1);
                loudest = MathF.Max(loudest, skid.Gain);
            }
        }
        // The drive is 1 s idle, 5 s at full throttle and 3 s more, so level 1's crest, 3 s into
        // the throttle, falls inside the second stretch. The loudest gain is kept over all 9 s, so
        // a squeal on the straight run-up counts too.
        Watch(1.0);
        Hold(d, Key.W, true, "throttle");
        Watch(5.0);
        if (squeals)
        {
            Hold(d, Key.W, false, "throttle off");
            Hold(d, Key.Space, true, "handbrake");
            Hold(d, Key.A, true, "steer left");
        }
        Watch(3.0);
        output.WriteLine($"{drive}: the skid's loudest {loudest:0.00}");
        // The two bounds lie well apart, so a gain between 0.05 and 0.25 fails either case.
        if (squeals) Assert.True(loudest > 0.25f, $"{drive}: the skid reached only {loudest:0.00}");
        else Assert.True(loudest < 0.05f, $"{drive}: the tyres squealed at {loudest:0.00}");
    }

    [Fact]
    public void The_paused_level_is_quiet_and_its_sound_comes_back_on_resume()
    {
        var d = Start();
        using var _ = d.Recorder;
        var audio = d.Recorder.Engine.Audio;
        int rate = d.Recorder.SampleRate;
        Play(d, 1.0);
        Hold(d, Key.W, true, "throttle pressed");
        Play(d, 1.5);
        d.Recorder.Input.Tap(Key.P);
        // Taken before the next frame, so the pause and its fade lie after this mark and the
        // driving before it.
        double paused = d.Recorder.Seconds;
        d.Events.Add((paused, "paused"));
        Play(d, 1.0);
        Assert.True(Time(d) < 0.01f, "the P key pauses the level");
        d.Recorder.Input.Tap(Key.P);
        double resumed = d.Recorder.Seconds;
        d.Events.Add((resumed, "resumed"));
        Play(d, 1.0);

        // The world's hush is not the sound setting: the global pause and every volume stay as set.
        Assert.False(audio.Paused);
        // Checks that pausing the level did not work by turning down the Ambience bus, which would
        // overwrite a volume the player set.
        Assert.Equal(1f, audio.GetBusVolume(AudioBus.Ambience));
        var x = SoundAnalysis.Channel(d.Recorder.Samples);
        // With the pause at 2.5 s and the resume at 3.5 s, the levels come from 2.0 to 2.5, 2.9 to
        // 3.5 and 3.9 to 4.5 s. The 0.4 s skipped after each key press keeps the fades out of the
        // averages.
        float before = SoundAnalysis.Db(SoundAnalysis.Rms(x, rate, paused - 0.5, paused));
        float during = SoundAnalysis.Db(SoundAnalysis.Rms(x, rate, paused + 0.4, resumed));
        float after = SoundAnalysis.Db(SoundAnalysis.Rms(x, rate, resumed + 0.4, resumed + 1.0));
        output.WriteLine($"before {before:0.0} dBFS, paused {during:0.0} dBFS, resumed {after:0.0} dBFS");
        Assert.True(during < before - 40f, $"paused at {during:0.0} dBFS against {before:0.0} dBFS while driving");
        Assert.True(after > before - 20f, $"resumed at only {after:0.0} dBFS");
        foreach (var (at, what) in d.Events.Where(e => e.What is "paused" or "resumed"))
        {
            var (ratio, when) = SoundAnalysis.WorstJump(x, rate, at - 0.05, at + 0.3);
            Assert.True(ratio < ClickBound, $"{what}: a step of {ratio:0.0} times the local level at {when:0.000} s");
        }
    }

    /// <summary>
    /// The scene's time scale, which the test expects near 0 while the level is paused.
    /// </summary>
    private static float Time(Drive d) => d.Recorder.Engine.Time.TimeScale;

    /// <summary>
    /// Compares the engine's level just before each shift with its quietest moment around it. The
    /// other buses are muted because their sound would fill a gap and hide it.
    /// </summary>
    [Fact]
    public void A_gear_change_dips_the_engine_instead_of_cutting_it()
    {
        var d = Start();
        using var _ = d.Recorder;
        var audio = d.Recorder.Engine.Audio;
        audio.SetBusVolume(AudioBus.Effects, 0f);
        audio.SetBusVolume(AudioBus.Ambience, 0f);
        Play(d, 1.0);
        Hold(d, Key.W, true, "throttle pressed");
        Play(d, 13.0);
        var x = SoundAnalysis.Channel(d.Recorder.Samples);
        int rate = d.Recorder.SampleRate, shifts = 0;
        // Picks out the shifts by the text Play gives them, so the wording there and this prefix
        // must stay in step.
        foreach (var (at, what) in d.Events.Where(e => e.What.StartsWith("gear ")))
        {
            // The engine's level over the quarter second before, against its quietest 20 ms after: a
            // shift lifts the load and dips the level by 10 dB or so; a cut would fall 40 dB or more.
            float level = SoundAnalysis.Rms(x, rate, at - 0.3, at - 0.05), quietest = float.MaxValue;
            // Windows of 20 ms start every 10 ms and so overlap, which keeps a short gap from
            // being averaged away across two of them.
            for (double t = at - 0.05; t < at + 0.5; t += 0.01) quietest = MathF.Min(quietest, SoundAnalysis.Rms(x, rate, t, t + 0.02));
            float dip = SoundAnalysis.Db(quietest / level);
            output.WriteLine($"{at,5:0.00} s {what}: down {-dip:0.0} dB at most");
            Assert.True(dip > -15f, $"{what} at {at:0.00} s: the engine falls {-dip:0.0} dB, a gap rather than a dip");
            shifts++;
        }
        // First to fifth is four shifts. A missed shift or an extra one up or down fails here, as
        // does a run in which the loop above found nothing to check.
        Assert.Equal(4, shifts);
    }

    /// <summary>
    /// Compares the pitch measured in the recording with the one the truck's revs call for, at
    /// moments away from gear changes.
    /// </summary>
    [Fact]
    public void The_engine_note_follows_the_revs_through_the_gears()
    {
        var d = Start();
        using var _ = d.Recorder;
        var audio = d.Recorder.Engine.Audio;
        audio.SetBusVolume(AudioBus.Effects, 0f);
        audio.SetBusVolume(AudioBus.Ambience, 0f);
        Play(d, 1.0);
        d.Recorder.Input.SetHeld(Key.W, true);
        // Every half second, the revs now against the strongest note of the 0.2 s around.
        var marks = new List<(double At, float Rpm, int Gear)>();
        for (int i = 0; i < 26; i++)
        {
            Play(d, 0.5);
            marks.Add((d.Recorder.Seconds, d.Truck.Rpm, d.Truck.Gear));
        }
        // The last mark falls at the end of the loop, and its pitch window reaches 0.1 s further,
        // so a little more must be recorded.
        Play(d, 0.2);
        var x = SoundAnalysis.Channel(d.Recorder.Samples);
        int rate = d.Recorder.SampleRate, steady = 0;
        foreach (var (at, rpm, gear) in marks)
        {
            if (d.Events.Any(e => Math.Abs(e.At - at) < 0.4)) continue;   // a shift: the revs are moving fast
            float firing = rpm / 60f * 3f;                                   // six cylinders fire three times a turn
            // At 1800 rpm the firing note is 1800 / 60 * 3 = 90 Hz, and a strongest note from 83.7
            // to 96.3 Hz passes. The 20 to 200 Hz searched corresponds to 400 to 4000 rpm.
            float found = SoundAnalysis.DominantFrequency(x, rate, at - 0.1, at + 0.1, 20f, 200f, 0.5f);
            output.WriteLine($"{at,5:0.0} s gear {gear} {rpm,5:0} rpm: firing {firing,5:0.0} Hz, strongest {found,5:0.0} Hz");
            Assert.InRange(found, firing * 0.93f, firing * 1.07f);
            steady++;
        }
        // Guards against skipping too much. A shift rules out at most two marks half a second
        // apart, so four shifts leave at least 18 of the 26.
        Assert.True(steady >= 15, $"only {steady} steady moments");
        Assert.Equal(5, d.Truck.Gear);
    }
}
