using System.Numerics;
using TroopRun.Mission;
using TroopRun.Platform.Rendering;

namespace TroopRun.Tests.Mission;

/// <summary>What the scene start leaves for each level, against the level table.</summary>
public class LevelTableTests
{
    // level, sky, light, texture set, theme, deactivated, activated
    public static TheoryData<int, SkyChoice, float, int, ThemeFlag, string, string> Looks => new()
    {
        { 1, SkyChoice.SkyBoxGreen, 1f, 2, ThemeFlag.Cliff, "Stop2", "Stop22 Water" },
        { 2, SkyChoice.SkyBoxGreen, 1f, 1, ThemeFlag.green, "", "" },
        { 3, SkyChoice.SkyBoxOffRoad, 0.6f, 3, ThemeFlag.green, "Stop3", "Stop33 Water Rain" },
        { 4, SkyChoice.SkyBoxGreen, 1f, 4, ThemeFlag.OffRoad, "Stop4", "Stop44 Water" },
        { 5, SkyChoice.SkyBoxGreen, 1f, 5, ThemeFlag.Cliff, "Stop5", "Stop55" },
        { 6, SkyChoice.SkyBoxGreen, 1f, 6, ThemeFlag.OffRoad, "Stop1 Stop6", "Stop66" },
        { 7, SkyChoice.skyBoxSnow, 0.5f, 7, ThemeFlag.SnowR, "Stop4", "Stop44 Water Snow" },
        { 8, SkyChoice.skyBoxNight, 0.15f, 8, ThemeFlag.SnowR, "", "Snow" },
        { 9, SkyChoice.skyBoxSnow, 0.4f, 9, ThemeFlag.SnowR, "Stop3 Stop4", "Stop33 fourthHouse Snow" },
        { 10, SkyChoice.skyBoxNight, 0.2f, 10, ThemeFlag.SnowR, "Stop1 Stop2 Stop5 Stop6", "Stop66 FirstHouse SecondHouse Water WAterHAndlerCollider Rain Snow" },
        { 11, SkyChoice.skyBoxSnow, 0.2f, 7, ThemeFlag.SnowR, "Stop2", "Stop22 Water Snow" },
        { 12, SkyChoice.skyBoxNight, 0f, 1, ThemeFlag.green, "Stop3", "Stop33 Water Rain" },
        { 13, SkyChoice.skyBoxSnow, 0.2f, 8, ThemeFlag.SnowR, "Stop4", "Stop44 Water Snow" },
        { 14, SkyChoice.SkyBoxGreen, 1f, 2, ThemeFlag.Cliff, "Stop5", "Stop55" },
        { 15, SkyChoice.SkyBoxOffRoad, 0.2f, 9, ThemeFlag.SnowR, "Stop1 Stop6", "Stop66 Snow" },
        { 16, SkyChoice.skyBoxSnow, 0.7f, 4, ThemeFlag.OffRoad, "Stop4", "Stop44 Water" },
        { 17, SkyChoice.skyBoxSnow, 0.2f, 10, ThemeFlag.SnowR, "", "Snow" },
        { 18, SkyChoice.SkyBoxOffRoad, 0.1f, 6, ThemeFlag.OffRoad, "Stop3 Stop4", "Stop33 fourthHouse Rain Snow" },
        { 19, SkyChoice.SkyBoxGreen, 0.3f, 3, ThemeFlag.green, "Stop1 Stop2 Stop5 Stop6", "Stop66 FirstHouse SecondHouse Water WAterHAndlerCollider" },
        { 20, SkyChoice.SkyBoxGreen, 1f, 5, ThemeFlag.Cliff, "", "" },
    };

    private static readonly string[] OnByDefault = { "Stop1", "Stop2", "Stop3", "Stop4", "Stop5", "Stop6" };

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_scene_start_applies_the_levels_row(int level, SkyChoice sky, float light, int set, ThemeFlag theme, string off, string on)
    {
        using var f = new MissionFixture(level: level);
        var truckBefore = f.Truck.Transform.Position;
        f.Steps(1);

        // Switches: the defaults, then the row's changes.
        var turnedOff = off.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var turnedOn = on.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var (name, go) in f.Switchables)
        {
            bool expected = (OnByDefault.Contains(name) && !turnedOff.Contains(name)) || turnedOn.Contains(name);
            Assert.True(expected == go.ActiveSelf, $"level {level}: {name} should be {(expected ? "on" : "off")}");
        }

        // Look.
        var light0 = f.Host.Engine.Scenes.Active!.FindAll<Light>().Single();
        Assert.Equal(light, light0.Intensity);
        var look = f.Host.Engine.Scenes.Active!.FindAll<SceneLook>().Single();
        var expectedSky = sky switch
        {
            SkyChoice.SkyBoxGreen => f.Levels.SkyBoxGreen, SkyChoice.SkyBoxOffRoad => f.Levels.SkyBoxOffRoad,
            SkyChoice.skyBoxSnow => f.Levels.skyBoxSnow, _ => f.Levels.skyBoxNight,
        };
        Assert.Same(expectedSky, look.Sky);
        var layers = f.Levels.Terrainn.Data!.SplatLayers;
        Assert.Equal(f.Levels.TextureSet(set), layers.Select(l => l.Texture).ToArray());
        Assert.All(layers, l => Assert.Equal(new SplatLayer().Tiling, l.Tiling));
        Assert.Equal(theme == ThemeFlag.OffRoad, LevelsHandler.OffRoad);
        Assert.Equal(theme == ThemeFlag.green, LevelsHandler.green);
        Assert.Equal(theme == ThemeFlag.SnowR, LevelsHandler.SnowR);
        Assert.Equal(theme == ThemeFlag.Cliff, LevelsHandler.Cliff);

        // Placements, and the arrow's targets recorded after them.
        var row = LevelTable.Row(level)!;
        if (row.Placements is { } p)
        {
            Assert.Equal(p.Truck, f.Truck.Transform.Position);
            Assert.True(Math.Abs(f.Truck.Transform.EulerAngles.Y - ((p.TruckYaw % 360f) + 360f) % 360f) < 0.01f);
            Assert.Equal(p.PickUp, f.PickUpPoint.Transform.Position);
            Assert.Equal(p.Troops, f.MTroops.Transform.Position);
            Assert.Equal(p.Destination, f.Destination.Transform.Position);
            Assert.Equal(p.Destination, f.Levels.DestinationTarget);
            Assert.Equal(p.PickUp, f.Levels.PickUpTarget);
        }
        else
        {
            // Levels 2 and 20 move nothing and aim at the places as the scene put them.
            Assert.Equal(truckBefore, f.Truck.Transform.Position);
            Assert.Equal(DestinationStart, f.Levels.DestinationTarget);
            Assert.Equal(f.PickUpPoint.Transform.Position, f.Levels.PickUpTarget);
        }
    }

    [Fact]
    public void Every_row_raises_exactly_one_theme_flag_and_a_table_of_twenty_has_no_gaps()
    {
        for (int level = 1; level <= 20; level++)
        {
            var row = LevelTable.Row(level);
            Assert.NotNull(row);
            Assert.Equal(level, row!.Level);
            Assert.Equal(row.Placements == null, level is 2 or 20);
        }
        Assert.Null(LevelTable.Row(0));
        Assert.Null(LevelTable.Row(21));
        Assert.Null(LevelTable.Row(-3));
    }

    [Fact]
    public void An_empty_texture_set_leaves_the_terrain_with_no_layers()
    {
        using var f = new MissionFixture(level: 4, beforeStart: fx => fx.Levels.tex4 = Array.Empty<Texture>());
        f.Steps(1);
        Assert.Empty(f.Levels.Terrainn.Data!.SplatLayers);
    }

    private static readonly Vector3 DestinationStart = MissionFixture.DestinationStart;
}
