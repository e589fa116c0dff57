/*
 * Checks how time in the destination zone pays for, unlocks and completes a level, and how time in
 * a failure zone fails it. Most completion tests go through CallSquad, move the truck into the
 * zone and count overlap reports of 0.02 s, 50 to a second. Outcomes are read from the in-memory
 * preference store and from which panels are active. Further tests cover advancing the stored
 * level, the direction of the arrow and a level number without a row.
 */
using System.Numerics;
using TroopRun.Mission;
using TroopRun.Progress;
using static TroopRun.Tests.Mission.MissionFixture;

namespace TroopRun.Tests.Mission;

public class LevelsHandlerTests
{
    /// <summary>
    /// The frame comes first because the scene start lowers DestinationOn; raised before it, the
    /// call would be lost.
    /// </summary>
    private static void CallSquad(MissionFixture f)
    {
        f.Steps(1);
        CargoController.DestinationOn = true;
    }

    [Fact]
    public void Completion_pays_once_at_the_first_report_and_completes_strictly_after_12_seconds()
    {
        using var f = new MissionFixture(level: 3, coins: 100);
        CallSquad(f);
        f.MoveTruck(f.DestinationZone);
        f.Steps(1);
        // 100 stored coins plus the reward of 833. The same sum is checked again after 601
        // reports, so neither later reports nor the completion may pay.
        Assert.Equal(933, f.Store.GetInt(SavedKeys.TotalCoins));
        Assert.Equal("933", f.CashText.Value);

        // 0.02 s a report: 499 reports are under 10 s, 501 past it; 599 under 12 s, 601 past it.
        // (The exact boundaries fall to float rounding either way, so they are not pinned.)
        f.Steps(498);
        Assert.False(f.Notification.ActiveSelf);
        f.Steps(2);
        Assert.True(f.Notification.ActiveSelf);
        f.Steps(98);
        Assert.False(f.LevelComplete.ActiveSelf);
        f.Steps(2);
        Assert.True(f.LevelComplete.ActiveSelf);
        Assert.False(f.Notification.ActiveSelf);
        Assert.False(f.PlayUi.ActiveSelf);
        Assert.Equal(3, f.Store.GetInt(SavedKeys.UnlockedLevel));
        Assert.Equal(933, f.Store.GetInt(SavedKeys.TotalCoins));
        Assert.False(f.Levels.CompletionArmed);
    }

    [Fact]
    public void A_truck_that_leaves_early_keeps_its_coins_and_is_not_paid_again()
    {
        using var f = new MissionFixture(level: 1);
        CallSquad(f);
        f.Visit(f.DestinationZone, 100);
        f.Visit(f.DestinationZone, 100);
        Assert.Equal(LevelsHandler.LevelReward, f.Store.GetInt(SavedKeys.TotalCoins));
        Assert.False(f.LevelComplete.ActiveSelf);
    }

    [Fact]
    public void Time_in_the_volume_before_the_call_counts_toward_the_completion()
    {
        using var f = new MissionFixture(level: 1);
        f.Steps(1);
        // 590 reports are 11.8 s and 11 more make 601, or 12.02 s. Neither visit is long enough
        // alone, so leaving the zone must not reset the time.
        f.Visit(f.DestinationZone, 590);
        CargoController.DestinationOn = true;
        f.Visit(f.DestinationZone, 11);
        Assert.True(f.LevelComplete.ActiveSelf);
    }

    /// <summary>
    /// The mark becomes the larger of the level and the stored value: level 5 with 7 stored keeps
    /// 7, level 9 over 3 raises it to 9.
    /// </summary>
    [Theory]
    [InlineData(5, 7, 7)]
    [InlineData(7, 7, 7)]
    [InlineData(1, 0, 1)]
    [InlineData(9, 3, 9)]
    public void The_unlock_mark_only_rises(int level, int stored, int expected)
    {
        using var f = new MissionFixture(level: level);
        f.Store.SetInt(SavedKeys.UnlockedLevel, stored);
        CallSquad(f);
        f.MoveTruck(f.DestinationZone);
        f.Steps(601);
        Assert.Equal(expected, f.Store.GetInt(SavedKeys.UnlockedLevel));
    }

    [Fact]
    public void The_panel_shows_the_total_paid_even_when_coins_came_in_during_the_level()
    {
        // The panel's text is made when the level starts, for the total it expects to pay: a
        // reward earned meanwhile (an advert) makes the text again from the store.
        using var f = new MissionFixture(level: 3, coins: 100);
        f.Store.SetInt(SavedKeys.TotalCoins, 1100);
        CallSquad(f);
        f.MoveTruck(f.DestinationZone);
        f.Steps(1);
        // 1100 + 833; the text must follow this sum and not the 933 expected from the 100 coins
        // the fixture stored.
        Assert.Equal(1933, f.Store.GetInt(SavedKeys.TotalCoins));
        Assert.Equal("1933", f.CashText.Value);
    }

    /// <summary>
    /// The sum stops at int.MaxValue: from 10 below it, adding 833 would otherwise wrap to a
    /// negative balance.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(0, 833)]
    public void The_reward_never_wraps_past_the_largest_balance(int before, int after)
    {
        using var f = new MissionFixture(level: 1, coins: before);
        CallSquad(f);
        f.Visit(f.DestinationZone, 1);
        Assert.Equal(after, f.Store.GetInt(SavedKeys.TotalCoins));
    }

    /// <summary>
    /// Level 20 is the last and 0 is outside the table, so both stay put and write no mark.
    /// </summary>
    [Theory]
    [InlineData(1, 2, "Level_unlock2")]
    [InlineData(19, 20, "Level_unlock20")]
    [InlineData(20, 20, null)]
    [InlineData(0, 0, null)]
    public void LevelManger_advances_the_stored_level(int from, int to, string? mark)
    {
        using var f = new MissionFixture(level: from);
        f.Steps(1);
        f.Levels.LevelManger();
        Assert.Equal(to, f.Store.GetInt(SavedKeys.CurrentLevel));
        if (mark != null) Assert.Equal("T", f.Store.GetString(mark));
        // When a mark is expected the predicate is false for each n, so this line only tests the
        // cases where no mark may be written.
        Assert.DoesNotContain(Enumerable.Range(1, 21), n => mark == null && f.Store.HasKey(SavedKeys.LevelAdvanced(n)));
    }

    [Fact]
    public void The_arrow_faces_the_pickup_until_boarding_then_the_destination()
    {
        using var f = new MissionFixture(level: 1);
        // The flag is static and outlives a scene; even with it raised, the arrow must start on
        // the pickup.
        CargoController.LookTowardDestination = true; // an earlier level boarded in this process
        f.Steps(1);
        var pickup = LevelTable.Row(1)!.Placements!.Value.PickUp;
        var arrowAt = f.Arrow.Transform.Position;
        // For unit vectors, a dot product above 0.999 means they are less than about 2.6 degrees
        // apart.
        Assert.True(Vector3.Dot(Vector3.Normalize(pickup - arrowAt), f.Arrow.Transform.Forward) > 0.999f);
        LevelsHandler.TowardPickUpPoint = false;
        f.Steps(1);
        var destination = LevelTable.Row(1)!.Placements!.Value.Destination;
        Assert.True(Vector3.Dot(Vector3.Normalize(destination - arrowAt), f.Arrow.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void A_level_number_outside_the_table_applies_nothing()
    {
        using var f = new MissionFixture(level: 0);
        var truckAt = f.Truck.Transform.Position;
        f.Steps(1);
        Assert.Equal(truckAt, f.Truck.Transform.Position);
        // The theme flags must be down even without a row, and the switches below still get their
        // defaults.
        Assert.False(LevelsHandler.green || LevelsHandler.OffRoad || LevelsHandler.SnowR || LevelsHandler.Cliff);
        Assert.Equal(Vector3.Zero, f.Levels.DestinationTarget);
        Assert.Equal(Vector3.Zero, f.Levels.PickUpTarget);
        Assert.True(f.Switchables["Stop1"].ActiveSelf);
        Assert.False(f.Switchables["Water"].ActiveSelf);
    }
}

public class LevelFailedScriptTests
{
    [Fact]
    public void Stays_in_a_failure_zone_add_up_past_one_second()
    {
        using var f = new MissionFixture(level: 1);
        // 30 reports are 0.6 s; the 21 of the second visit bring the sum to 51 reports, or 1.02 s.
        f.Visit(FailureZone, 30);
        Assert.False(f.LevelFailed.ActiveSelf);
        f.Visit(FailureZone, 21);
        Assert.True(f.LevelFailed.ActiveSelf);
        Assert.False(f.PlayUi.ActiveSelf);
    }

    [Fact]
    public void A_collider_other_than_the_truck_changes_nothing()
    {
        using var f = new MissionFixture(level: 1);
        // Only the tag changes, so the same body still overlaps the zone; its 100 reports, 2 s,
        // would fail the level if they counted.
        f.Truck.Tag = "Jeep";
        f.Visit(FailureZone, 100);
        Assert.False(f.LevelFailed.ActiveSelf);
        Assert.Equal(0f, f.Failure.TruckSeconds);
    }
}
