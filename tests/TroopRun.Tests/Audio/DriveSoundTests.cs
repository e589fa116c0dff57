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

    private sealed record Drive(SoundRecorder Recorder, VehicleController Truck, List<(double At, string What)> Events);

    private static Drive Start()
    {
        var r = new SoundRecorder(Level);
        var truck = r.Engine.Scenes.Active!.FindAll<VehicleController>().Single();
        var events = new List<(double, string)> { (0.0, "the level's sounds start") };
        return new Drive(r, truck, events);
    }

    /// <summary>Plays on, noting each gear change as an event.</summary>
    private static void Play(Drive d, double seconds)
    {
        int frames = (int)Math.Round(seconds / SoundRecorder.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            int gear = d.Truck.Gear;
            d.Recorder.Frames(1);
            if (d.Truck.Gear != gear) d.Events.Add((d.Recorder.Seconds, $"gear {gear} to {d.Truck.Gear}"));
        }
    }

    private static void Hold(Drive d, Key key, bool down, string what)
    {
        d.Recorder.Input.SetHeld(key, down);
        d.Events.Add((d.Recorder.Seconds, what));
    }

    public static TheoryData<string> Drives => ["idle", "full throttle through all gears", "hard brake", "horn pressed and released"];

    private static Drive Script(string name)
    {
        var d = Start();
        switch (name)
        {
            case "idle":
                Play(d, 4.0);
                break;
            case "full throttle through all gears":
                Play(d, 1.0);
                Hold(d, Key.W, true, "throttle pressed");
                Play(d, 13.0);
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
                Assert.True(d.Truck.SpeedKmh < 5f, $"still at {d.Truck.SpeedKmh:0} km/h");
                Hold(d, Key.S, false, "brake released (the air brakes hiss)");
                Play(d, 1.5);
                break;
            case "horn pressed and released":
                Play(d, 1.0);
                Hold(d, Key.H, true, "horn pressed");
                Play(d, 0.3);
                Hold(d, Key.H, false, "horn released");
                d.Events.Add((d.Recorder.Seconds + 0.4, "the honk ends"));
                Play(d, 1.5);
                Hold(d, Key.H, true, "horn pressed again");
                Play(d, 0.1);
                Hold(d, Key.H, false, "horn released");
                Play(d, 1.0);
                break;
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Drives))]
    public void Nothing_clicks_where_a_sound_starts_stops_or_changes_gear(string drive)
    {
        var d = Script(drive);
        using var _ = d.Recorder;
        var x = SoundAnalysis.Channel(d.Recorder.Samples);
        int rate = d.Recorder.SampleRate;
        Assert.True(SoundAnalysis.Rms(x, rate, 0, x.Length / (double)rate) > 0.01f, "the drive is heard");
        foreach (var (at, what) in d.Events)
        {
            var (ratio, when) = SoundAnalysis.WorstJump(x, rate, Math.Max(0, at - 0.05), at + 0.3);
            output.WriteLine($"{at,6:0.00} s {what}: worst step {ratio:0.0} x the local level (at {when:0.000} s)");
            Assert.True(ratio < ClickBound, $"{what} at {at:0.00} s: a step of {ratio:0.0} times the local level at {when:0.000} s");
        }
        var whole = SoundAnalysis.WorstJump(x, rate, 0, x.Length / (double)rate);
        output.WriteLine($"whole drive: worst step {whole.Ratio:0.0} at {whole.At:0.000} s");
        Assert.True(whole.Ratio < ClickBound, $"a step of {whole.Ratio:0.0} times the local level at {whole.At:0.000} s");
    }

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
        Play(d, 0.2);
        var x = SoundAnalysis.Channel(d.Recorder.Samples);
        int rate = d.Recorder.SampleRate, steady = 0;
        foreach (var (at, rpm, gear) in marks)
        {
            if (d.Events.Any(e => Math.Abs(e.At - at) < 0.4)) continue;   // a shift: the revs are moving fast
            float firing = rpm / 60f * 3f;                                   // six cylinders fire three times a turn
            float found = SoundAnalysis.DominantFrequency(x, rate, at - 0.1, at + 0.1, 20f, 200f, 0.5f);
            output.WriteLine($"{at,5:0.0} s gear {gear} {rpm,5:0} rpm: firing {firing,5:0.0} Hz, strongest {found,5:0.0} Hz");
            Assert.InRange(found, firing * 0.93f, firing * 1.07f);
            steady++;
        }
        Assert.True(steady >= 15, $"only {steady} steady moments");
        Assert.Equal(5, d.Truck.Gear);
    }
}
