using TroopRun.Frontend.Hud;
using TroopRun.Mission;
using TroopRun.Mission.Autoplay;

namespace TroopRun.Tests.Gameplay;

public class ZoneProgressTests
{
    [Fact]
    public void The_waiting_ring_follows_the_pickup_reports_then_the_walk_then_the_destination_seconds()
    {
        // Frames of 1/20 s (two or three physics steps each) keep the whole level quick to run.
        using var run = new GameplayRun(level: 1, autoplay: true, frame: 0.05);
        run.Game.Steps(1);
        var ring = run.Game.One<ZoneProgress>();
        var cargo = run.Cargo;
        var levels = run.Game.One<LevelsHandler>();
        var line = ring.Line!;
        var seen = new HashSet<ZoneProgress.Stage>();
        var hints = new List<FirstRunHints.Step>();
        float lastStopCount = 0f, firstBoardingCount = -1f;
        bool done = run.Game.StepUntil(() =>
        {
            switch (ring.Current)
            {
                case ZoneProgress.Stage.StopHere:
                    Assert.Equal(cargo.PickupCount / 46f, ring.Value, 4);
                    Assert.True(cargo.PickupCount <= CargoController.PickupReports);
                    Assert.Equal("Stop here", line.Value);
                    lastStopCount = cargo.PickupCount;
                    break;
                case ZoneProgress.Stage.Boarding:
                    if (firstBoardingCount < 0f) firstBoardingCount = cargo.PickupCount;
                    Assert.Equal("Squad boarding", line.Value);
                    Assert.InRange(ring.Value, 0f, 1f);
                    break;
                case ZoneProgress.Stage.Unloading:
                    Assert.Equal(levels.DestinationTimer / 12f, ring.Value, 4);
                    Assert.Equal((int)MathF.Ceiling(12f - levels.DestinationTimer), ring.SecondsLeft);
                    Assert.Equal("Unloading", line.Value);
                    break;
            }
            seen.Add(ring.Current);
            if (hints.Count == 0 || hints[^1] != run.Game.One<FirstRunHints>().Current) hints.Add(run.Game.One<FirstRunHints>().Current);
            return run.Autoplay!.Current is MissionAutoplay.Phase.Completed or MissionAutoplay.Phase.Failed;
        }, 150);
        Assert.True(done);
        Assert.Equal(MissionAutoplay.Phase.Completed, run.Autoplay!.Current);
        Assert.Superset(new HashSet<ZoneProgress.Stage> { ZoneProgress.Stage.StopHere, ZoneProgress.Stage.Boarding, ZoneProgress.Stage.Unloading }, seen);
        // The squad is called on the 46th report, not before: the ring counted up to the 45th.
        Assert.InRange(lastStopCount, 30f, 45f);
        Assert.True(firstBoardingCount >= 46f, $"boarding showed at report {firstBoardingCount}");
        // A first play of level 1 walks through the hints once, and remembers it.
        Assert.Equal([FirstRunHints.Step.ToBeacon, FirstRunHints.Step.StopInRing, FirstRunHints.Step.Wait, FirstRunHints.Step.ToCamp, FirstRunHints.Step.Done], hints);
        Assert.Equal(1, run.Store.GetInt(TroopRun.Progress.SavedKeys.HintsShown));
        // Completed: the ring has gone.
        run.Game.Steps(2);
        Assert.Equal(ZoneProgress.Stage.None, ring.Current);
    }
}
