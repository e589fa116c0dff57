/*
 * Checks the level rows both as data returned by LevelTable and as the scene left after the first
 * frame. Two hand-written tables feed the scene theories: Looks covers sky, light, textures, theme
 * and switches for all 20 levels, and Places gives coordinates for eight of them. Those theories
 * build a MissionFixture with the level number stored, step one frame so that the scene start
 * applies the row, and then read the objects. The other tests cover rows without placements,
 * numbers outside the table and an empty texture set.
 */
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

    /// <summary>
    /// Switches that are on before a row is applied; the other Switchable objects must be off
    /// unless the row turns them on.
    /// </summary>
    private static readonly string[] OnByDefault = { "Stop1", "Stop2", "Stop3", "Stop4", "Stop5", "Stop6" };

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_scene_start_applies_the_levels_row(int level, SkyChoice sky, float light, int set, ThemeFlag theme, string off, string on)
    {
        using var f = new MissionFixture(level: level);
        // Read before the first frame, since the scene start is what may move the truck; the
        // branch for levels 2 and 20 needs it.
        var truckBefore = f.Truck.Transform.Position;
        f.Steps(1);

        // Switches: the defaults, then the row's changes.
        var turnedOff = off.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Both lists may be an empty string, as for levels 2 and 20; RemoveEmptyEntries turns that
        // into no names instead of one empty name.
        var turnedOn = on.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var (name, go) in f.Switchables)
        {
            // Being turned on wins over being turned off. At level 6 Stop2 to Stop5 stay on by
            // default, Stop1 and Stop6 go off, Stop66 comes on, and a name in neither list, such
            // as Rain, must be off.
            bool expected = (OnByDefault.Contains(name) && !turnedOff.Contains(name)) || turnedOn.Contains(name);
            Assert.True(expected == go.ActiveSelf, $"level {level}: {name} should be {(expected ? "on" : "off")}");
        }

        // Look.
        var light0 = f.Host.Engine.Scenes.Active!.FindAll<Light>().Single();
        Assert.Equal(light, light0.Intensity);
        var look = f.Host.Engine.Scenes.Active!.FindAll<SceneLook>().Single();
        // The last arm stands for skyBoxNight, so a SkyChoice added later needs an arm of its own
        // or it will be compared with the night sky.
        var expectedSky = sky switch
        {
            SkyChoice.SkyBoxGreen => f.Levels.SkyBoxGreen, SkyChoice.SkyBoxOffRoad => f.Levels.SkyBoxOffRoad,
            SkyChoice.skyBoxSnow => f.Levels.skyBoxSnow, _ => f.Levels.skyBoxNight,
        };
        Assert.Same(expectedSky, look.Sky);
        var layers = f.Levels.Terrainn.Data!.SplatLayers;
        // Set numbers count from 1, and the fixture gives each set one texture of its own, so a
        // wrong set or an extra layer fails here.
        Assert.Equal(f.Levels.TextureSet(set), layers.Select(l => l.Texture).ToArray());
        Assert.All(layers, l => Assert.Equal(new SplatLayer().Tiling, l.Tiling));
        // The theme is kept in four static flags; checking all four also catches one left up by an
        // earlier level.
        Assert.Equal(theme == ThemeFlag.OffRoad, LevelsHandler.OffRoad);
        Assert.Equal(theme == ThemeFlag.green, LevelsHandler.green);
        Assert.Equal(theme == ThemeFlag.SnowR, LevelsHandler.SnowR);
        Assert.Equal(theme == ThemeFlag.Cliff, LevelsHandler.Cliff);

        // Placements, and the arrow's targets recorded after them.
        var row = LevelTable.Row(level)!;
        if (row.Placements is { } p)
        {
            Assert.Equal(p.Truck, f.Truck.Transform.Position);
            // C# keeps the sign in a remainder, so 360 is added before the second one: -90 becomes
            // 270 and 261.5 stays 261.5, matching the range in which the angle is read back.
            Assert.True(Math.Abs(f.Truck.Transform.EulerAngles.Y - ((p.TruckYaw % 360f) + 360f) % 360f) < 0.01f);
            Assert.Equal(p.PickUp, f.PickUpPoint.Transform.Position);
            Assert.Equal(p.Troops, f.MTroops.Transform.Position);
            Assert.Equal(p.Destination, f.Destination.Transform.Position);
            // The targets are stored positions, so they have to be taken after the objects move;
            // taken earlier, they would hold the scene's start places.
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

    // Placements and drop points written out from the level design, not read from the table:
    // level, truck, truck yaw, pickup point, soldiers, destination, drop point.
    public static TheoryData<int, float[], float, float[], float[], float[], float[]> Places => new()
    {
        { 1, [59.69f, 12.93f, 286.38f], 0f, [58.55f, 13.834f, 312.41f], [57.55f, 11.896f, 299.66f], [107.14f, 11.03f, 620.53f], [109.4f, 9.98f, 622.893f] },
        { 4, [487.42f, 12f, 629.67f], -90f, [457.33f, 13.32f, 641.97f], [480.53f, 11f, 648.07f], [639.22f, 15.32f, 477.73f], [634.25f, 13.26f, 479.063f] },
        { 9, [655.7f, 14.52f, 470.33f], 261.5f, [629.68f, 14.52f, 476.93f], [646.55f, 13.42f, 476.186f], [107.14f, 11.03f, 620.53f], [109.4f, 9.98f, 622.893f] },
        { 12, [108.05f, 10.932f, 617.63f], 0f, [103.94f, 12.852f, 647.53f], [89.93f, 9.94f, 620.4f], [488.74f, 12.12f, 633.63f], [488.64f, 10.882f, 633.523f] },
        { 14, [655.7f, 14.42f, 469.33f], 346.5f, [629.68f, 16.852f, 476.93f], [644.56f, 13.5f, 467.33f], [634.21f, 17.05f, 79.17f], [633.25f, 15.92f, 82.23f] },
        { 15, [651.12f, 16.92f, 66.07f], 270f, [608f, 18.821f, 81.52f], [623.8f, 15.92f, 96.2f], [39.93f, 1.03f, 47.7f], [43.23f, 0.03f, 50.7f] },
        { 18, [655.7f, 14.52f, 470.33f], 261.5f, [629.68f, 16.852f, 476.93f], [646.55f, 15.848f, 476.186f], [107.14f, 11.03f, 620.53f], [109.4f, 9.98f, 622.893f] },
        { 19, [108.05f, 10.932f, 617.63f], 0f, [103.94f, 12.852f, 647.53f], [89.93f, 10.52f, 620.4f], [634.21f, 17.05f, 79.17f], [629.62f, 15.9f, 78.97f] },
    };

    private static Vector3 V(float[] v) => new(v[0], v[1], v[2]);

    [Theory]
    [MemberData(nameof(Places))]
    public void The_scene_start_puts_the_levels_objects_where_the_level_design_places_them(
        int level, float[] truck, float yaw, float[] pickUp, float[] troops, float[] destination, float[] drop)
    {
        var row = LevelTable.Row(level)!;
        // The row keeps the yaw as written, -90 for level 4, while the scene check below compares
        // the wrapped 270.
        Assert.Equal(new Placements(V(truck), yaw, V(pickUp), V(troops), V(destination)), row.Placements);
        Assert.Equal(V(drop), LevelTable.DropPoint(level));

        // With the row already checked, a failure from here on points at the scene start and not
        // at the table.
        using var f = new MissionFixture(level: level);
        f.Steps(1);
        Assert.Equal(V(truck), f.Truck.Transform.Position);
        Assert.True(Math.Abs(f.Truck.Transform.EulerAngles.Y - (yaw + 360f) % 360f) < 0.01f, $"level {level}: yaw {f.Truck.Transform.EulerAngles.Y}");
        Assert.Equal(V(pickUp), f.PickUpPoint.Transform.Position);
        Assert.Equal(V(troops), f.MTroops.Transform.Position);
        Assert.Equal(V(destination), f.Destination.Transform.Position);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    public void The_authored_levels_place_nothing_and_drop_the_squad_at_site_A(int level)
    {
        // A row without placements still needs a drop point, since the two are read separately.
        var row = LevelTable.Row(level)!;
        Assert.Null(row.Placements);
        Assert.Equal(new Vector3(62.95f, 11.93f, 300.48f), row.DropPoint);
    }

    [Fact]
    public void The_table_has_one_row_for_each_level_and_none_outside()
    {
        Assert.Equal(20, LevelTable.LevelCount);
        Assert.Equal(LevelTable.LevelCount, LevelTable.Rows.Count);
        for (int level = 1; level <= LevelTable.LevelCount; level++)
        {
            var row = LevelTable.Row(level);
            Assert.NotNull(row);
            Assert.Equal(level, row!.Level);
            // Levels count from 1 and the list from 0, so Rows[0] is level 1; Row must hand out
            // that same object, not an equal one.
            Assert.Same(row, LevelTable.Rows[level - 1]);
            Assert.Equal(row.Placements == null, level is 2 or 20);
        }
        // Numbers just below, just above and well below the range give null instead of an
        // exception, so callers have to handle a missing row.
        Assert.Null(LevelTable.Row(0));
        Assert.Null(LevelTable.Row(21));
        Assert.Null(LevelTable.Row(-3));
        Assert.Null(LevelTable.DropPoint(21));
    }

    [Fact]
    public void An_empty_texture_set_leaves_the_terrain_with_no_layers()
    {
        // beforeStart runs after the scene is built and before the first frame, so the swap is in
        // place when the scene start picks set 4, the one level 4 uses.
        using var f = new MissionFixture(level: 4, beforeStart: fx => fx.Levels.tex4 = Array.Empty<Texture>());
        f.Steps(1);
        Assert.Empty(f.Levels.Terrainn.Data!.SplatLayers);
    }

    private static readonly Vector3 DestinationStart = MissionFixture.DestinationStart;
}
