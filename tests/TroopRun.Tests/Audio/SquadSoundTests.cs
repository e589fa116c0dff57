/*
 * Plays level 1 to its end under autoplay and follows the squad's two sound sources frame by
 * frame, checking in which mission phases the tailgate starts to sound and that boots are heard
 * only while the walkers are active.
 */
using TroopRun.Frontend.Hud;
using TroopRun.Mission.Autoplay;
using TroopRun.Tests.Gameplay;

namespace TroopRun.Tests.Audio;

public class SquadSoundTests
{
    [Fact]
    public void The_tailgate_sounds_at_boarding_and_at_drop_off_and_boots_while_the_squad_walks()
    {
        // Level 1 by autoplay, in frames of 1/20 s.
        using var run = new GameplayRun(level: 1, autoplay: true, frame: 0.05);
        run.Game.Steps(1);
        var squad = run.Game.One<SquadSounds>();
        var tailgate = squad.Tailgate!;
        var steps = squad.Steps!;
        var tailgateAt = new List<MissionAutoplay.Phase>();
        int stepFrames = 0;
        // Holds the state of the frame before, so only a change from silent to playing is recorded
        // and a sound that lasts many frames counts once.
        bool was = tailgate.IsPlaying;
        bool done = run.Game.StepUntil(() =>
        {
            var phase = run.Autoplay!.Current;
            if (tailgate.IsPlaying && !was) tailgateAt.Add(phase);
            was = tailgate.IsPlaying;
            if (steps.IsPlaying)
            {
                stepFrames++;
                Assert.True(squad.Walkers!.ActiveInHierarchy, "boots without a squad on foot");
            }
            return phase is MissionAutoplay.Phase.Completed or MissionAutoplay.Phase.Failed;
        }, 150);
        Assert.True(done);
        Assert.Equal(MissionAutoplay.Phase.Completed, run.Autoplay!.Current);
        Assert.Equal([MissionAutoplay.Phase.ToDestination, MissionAutoplay.Phase.Delivering], tailgateAt);
        // Ten frames of 0.05 s are half a second of boots over the whole run.
        Assert.True(stepFrames >= 10, $"boots heard in {stepFrames} frames");
    }
}
