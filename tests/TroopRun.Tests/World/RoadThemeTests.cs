/*
 * Checks how roads take their texture from the theme flags on LevelsHandler, and how a fixed
 * texture is held in place. The flags are static, so they sit outside the scene: a test raises
 * them after building it, and the first road to run a frame applies the texture and lowers them.
 * Road gives every road the same authored material, which lets the tests see that changes stay
 * with one renderer.
 */
using TroopRun.Mission;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.World;

namespace TroopRun.Tests.World;

public class RoadThemeTests
{
    /// <summary>
    /// The assertions recognise these textures by name, so each name must stay distinct.
    /// </summary>
    private static readonly Texture Green = Texture.Solid(new Color32(0, 200, 0), "green");
    private static readonly Texture OffRoad = Texture.Solid(new Color32(150, 100, 50), "offroad");
    private static readonly Texture Cliff = Texture.Solid(new Color32(120, 120, 120), "cliff");
    private static readonly Texture Snow = Texture.Solid(new Color32(250, 250, 250), "snow");
    private static readonly Material Shared = new(Color32.White) { Name = "road as authored" };

    private static MeshRenderer Road(Scene scene, string name)
    {
        var go = scene.Create(name);
        var r = go.AddComponent(new MeshRenderer(Mesh.Plane(10, 10), Shared));
        go.AddComponent(new roadTexture { green = Green, OffRoad = OffRoad, Cliff = Cliff, Snow = Snow });
        return r;
    }

    /// <summary>
    /// The order is green, OffRoad, Cliff, SnowR, and the last raised flag wins: green with OffRoad
    /// shows offroad, and all four show snow.
    /// </summary>
    [Theory]
    [InlineData("Cliff", "cliff")]
    [InlineData("green", "green")]
    [InlineData("OffRoad", "offroad")]
    [InlineData("SnowR", "snow")]
    [InlineData("green SnowR", "snow")]
    [InlineData("green OffRoad", "offroad")]
    [InlineData("OffRoad Cliff", "cliff")]
    [InlineData("green OffRoad Cliff SnowR", "snow")]
    public void The_raised_flags_are_applied_on_the_first_frame_and_the_last_in_order_stays(string flags, string shown)
    {
        MeshRenderer road = null!;
        using var f = new WorldFixture(s => road = Road(s, "road"));
        var host = f.Host;
        foreach (var flag in flags.Split(' '))
        {
            // The parse is case-sensitive and throws on an unknown name, so a misspelt flag fails
            // the test instead of raising nothing.
            switch (Enum.Parse<ThemeFlag>(flag))
            {
                case ThemeFlag.Cliff: LevelsHandler.Cliff = true; break;
                case ThemeFlag.green: LevelsHandler.green = true; break;
                case ThemeFlag.OffRoad: LevelsHandler.OffRoad = true; break;
                case ThemeFlag.SnowR: LevelsHandler.SnowR = true; break;
            }
        }
        host.Step();
        Assert.Equal(shown, road.Material.MainTexture!.Name);
        // Flags that lost to a later one must be lowered too, or they would change the road on a
        // following frame.
        Assert.False(LevelsHandler.green || LevelsHandler.OffRoad || LevelsHandler.Cliff || LevelsHandler.SnowR);
        Assert.Null(Shared.MainTexture); // the authored material is untouched
    }

    [Fact]
    public void With_two_roads_only_the_first_to_run_takes_the_flag()
    {
        MeshRenderer first = null!, second = null!;
        using var f = new WorldFixture(s => { first = Road(s, "first"); second = Road(s, "second"); });
        var host = f.Host;
        LevelsHandler.Cliff = true;
        host.Step();
        Assert.Equal("cliff", first.Material.MainTexture!.Name);
        // The first road lowered the flag within the same frame, so the second found nothing to
        // apply.
        Assert.Null(second.Material.MainTexture);
    }

    [Fact]
    public void A_flag_raised_with_no_road_waits_for_one()
    {
        using var f = new WorldFixture(s => s.Create("nothing"));
        var host = f.Host;
        LevelsHandler.OffRoad = true;
        host.Step(3);
        Assert.True(LevelsHandler.OffRoad);
    }

    [Fact]
    public void A_fixed_texture_comes_back_on_the_next_frame()
    {
        MeshRenderer surface = null!;
        using var f = new WorldFixture(s =>
        {
            var go = s.Create("pad");
            surface = go.AddComponent(new MeshRenderer(Mesh.Plane(4, 4), Shared));
            go.AddComponent(new TerrainTexture { err = Cliff });
        });
        var host = f.Host;
        host.Step();
        Assert.Same(Cliff, surface.Material.MainTexture);
        // Replaces the texture from outside; applying it once at the start would leave Snow in
        // place after the next step.
        surface.Material.MainTexture = Snow;
        host.Step();
        Assert.Same(Cliff, surface.Material.MainTexture);
    }
}
