using System.Numerics;
using TroopRun.Frontend;
using TroopRun.Mission;
using TroopRun.Platform.Rendering;
using TroopRun.Progress;

namespace TroopRun.Tests.Gameplay;

public class NightModeTests
{
    private sealed record Look(SkyMaterial? Sky, float Light, bool HeadLights, Vector3 Truck, Vector3 PickUp, Vector3 Destination,
        string Switches, bool NightApplied, bool NightSky);

    private static Look Play(int level, int nightMode)
    {
        using var game = new GameTestHost(TroopRunGame.GameplayScene, seed: s =>
        {
            s.SetInt(SavedKeys.CurrentLevel, level);
            s.SetInt(SavedKeys.NightMode, nightMode);
        });
        game.Steps(2);
        var levels = game.One<LevelsHandler>();
        string switches = string.Concat(Enum.GetValues<Switchable>().Select(s => levels.Switch(s).ActiveSelf ? "1" : "0"));
        return new Look(levels.SceneSky.Sky, levels.dirct.Intensity, game.Find("HeadLights").ActiveSelf,
            levels.PlayerTruck.Transform.Position, levels.PickUpPoint.Transform.Position, levels.Transform.Position, switches,
            game.One<NightLook>().Applied, ReferenceEquals(levels.SceneSky.Sky, levels.skyBoxNight));
    }

    [Fact]
    public void Night_mode_lays_the_night_sky_a_dim_light_and_the_headlights_over_level_1_and_keeps_its_placements()
    {
        var day = Play(1, 0);
        var night = Play(1, 3);
        var row = LevelTable.Row(1)!;

        // The row as it is: a green sky at full light.
        Assert.False(day.NightApplied);
        Assert.Equal(row.LightIntensity, day.Light);
        Assert.False(day.NightSky);

        Assert.True(night.NightApplied);
        Assert.True(night.NightSky);
        Assert.True(night.Light <= NightLook.NightIntensity && night.Light < row.LightIntensity, $"light {night.Light}");
        Assert.True(night.HeadLights);
        // The row was applied first: its placements and switches stand.
        Assert.Equal(day.Truck, night.Truck);
        Assert.Equal(day.PickUp, night.PickUp);
        Assert.Equal(day.Destination, night.Destination);
        Assert.Equal(day.Switches, night.Switches);
        Assert.Equal(row.Placements!.Value.Truck.X, night.Truck.X, 2);
    }

    [Theory]
    [InlineData(1)]  // anything but 3 is off, as the toggle stores it
    [InlineData(2)]
    public void Only_3_means_night(int stored) => Assert.False(Play(1, stored).NightApplied);

    [Fact]
    public void A_night_row_stays_as_dark_as_it_was()
    {
        // Level 12 is played at night with the light at 0: night mode never brightens it.
        var night = Play(12, 3);
        Assert.Equal(0f, night.Light);
        Assert.True(night.NightApplied);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void The_level_select_toggle_starts_as_stored(int stored, bool on)
    {
        using var f = new TroopRun.Tests.Frontend.MenuFixture(seed: s => s.SetInt(SavedKeys.NightMode, stored));
        f.OpenLevelSelect();
        Assert.Equal(on, f.Select.nightMode!.IsOn);
        f.Click(f.Select.nightMode);
        f.Steps(1);
        Assert.Equal(on ? 0 : 3, f.Store.GetInt(SavedKeys.NightMode));
    }
}
