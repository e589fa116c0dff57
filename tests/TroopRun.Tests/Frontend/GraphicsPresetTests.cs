/*
 * Checks which graphics preset a run ends up with and what choosing one changes. Tests that need a
 * game build their own host through one helper, which takes the saved preset and the command-line
 * value together at construction. The assertions then compare the preset object, the live graphics
 * settings and the string left in the store, which must agree or differ in known ways. The
 * ordering test needs no host, as it reads the preset objects directly.
 */
using TroopRun.Frontend;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Storage;
using TroopRun.Progress;

namespace TroopRun.Tests.Frontend;

public class GraphicsPresetTests
{
    /// <summary>The game as it starts, with an optional saved preset and run override.</summary>
    private static GameTestHost Configured(string? saved, string? commandLine) =>
        new(settings: new GameSettings { Graphics = commandLine },
            seed: store => { if (saved != null) store.SetString(SavedKeys.GraphicsPreset, saved); });

    /// <summary>
    /// With "low" saved and "high" on the command line, the run uses high while the store still
    /// holds "low".
    /// </summary>
    [Theory]
    [InlineData(null, null, "medium")]         // nothing saved: medium
    [InlineData("low", null, "low")]           // the saved choice
    [InlineData("high", null, "high")]
    [InlineData("ultra", null, "medium")]      // not a preset: medium
    [InlineData("", null, "medium")]
    [InlineData("High", null, "medium")]       // names are exact
    [InlineData("low", "high", "high")]        // the command line wins for the run
    [InlineData("ultra", "low", "low")]
    public void The_run_uses_the_command_line_then_the_saved_preset_then_medium(string? saved, string? commandLine, string expected)
    {
        using var game = Configured(saved, commandLine);
        var (engine, store) = (game.Engine, game.Store);

        var preset = GraphicsPresets.Effective(engine);
        Assert.Equal(expected, preset.Name);
        Assert.Equal(preset.RenderScale, Graphics.For(engine).RenderScale);
        Assert.Equal(preset.ViewDistance, Graphics.For(engine).ViewDistance);
        // The command line chooses for this run only: what was saved stays saved.
        Assert.Equal(saved ?? "", store.GetString(SavedKeys.GraphicsPreset));
    }

    [Fact]
    public void Choosing_a_preset_saves_it_overrides_the_command_line_and_applies_at_once()
    {
        using var game = Configured("low", "high");
        var (engine, store) = (game.Engine, game.Store);
        // Fetched before the choice, so the later checks prove that this same object is updated in
        // place.
        var graphics = Graphics.For(engine);
        Assert.Equal(GraphicsPresets.High.RenderScale, graphics.RenderScale);

        GraphicsPresets.Choose(engine, GraphicsPresets.Low);

        Assert.Equal("low", store.GetString(SavedKeys.GraphicsPreset));
        // The settings still carry "high" here, so this shows that a choice made in play outranks
        // the command line.
        Assert.Same(GraphicsPresets.Low, GraphicsPresets.Effective(engine));
        Assert.Equal(GraphicsPresets.Low.RenderScale, graphics.RenderScale);
        Assert.Equal(GraphicsPresets.Low.ParticleDensity, graphics.ParticleDensity);
        Assert.Equal(GraphicsPresets.Low.DetailDistance, graphics.TerrainDetailDistance);
        Assert.False(graphics.TrilinearGround);
    }

    [Fact]
    public void Presets_step_down_in_cost_from_high_to_low_and_cycle()
    {
        var (low, medium, high) = (GraphicsPresets.Low, GraphicsPresets.Medium, GraphicsPresets.High);
        foreach (Func<GraphicsPreset, float> figure in new Func<GraphicsPreset, float>[]
                 { p => p.RenderScale, p => p.ViewDistance, p => p.DetailDistance, p => p.TextureDistance, p => p.PropDistance, p => p.ParticleDensity })
        {
            // Strict comparisons: two presets sharing a value in any one of these figures would
            // fail the test.
            Assert.True(figure(low) < figure(medium) && figure(medium) < figure(high));
        }
        Assert.Same(medium, GraphicsPresets.Next(low));
        Assert.Same(high, GraphicsPresets.Next(medium));
        // The cycle wraps, so repeated calls visit all three presets.
        Assert.Same(low, GraphicsPresets.Next(high));
    }
}
