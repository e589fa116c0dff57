using TroopRun.Platform;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Storage;
using TroopRun.Progress;

namespace TroopRun.Frontend;

/// <summary>One step of the graphics setting: how much the renderer draws and how finely.</summary>
/// <param name="Name">The stored and command-line name ("low", "medium", "high").</param>
/// <param name="RenderScale">The 3D view's fraction of the window size (the UI stays sharp).</param>
/// <param name="ViewDistance">Metres to the far plane; the fog closes in before it.</param>
/// <param name="DetailDistance">Terrain chunks nearer than this are drawn at full detail.</param>
/// <param name="TextureDistance">Beyond this the ground is drawn in its layers' average colours.</param>
/// <param name="PropDistance">A prop of 1 m radius vanishes at this distance, bigger ones farther in proportion.</param>
/// <param name="ParticleDensity">Fraction of the rain drops and snow flakes drawn.</param>
/// <param name="TrilinearGround">Ground textures blend between mipmap levels (smoother, dearer).</param>
/// <param name="Shadows">Blob patches under the movers, or the sun's shadow map.</param>
/// <param name="ShadowMapSize">Texels a side of the shadow map.</param>
/// <param name="ShadowExtent">Metres each way the shadow map covers ahead of the camera.</param>
/// <param name="AntiAliasing">The 3D view's edges are smoothed on their way to the window.</param>
public sealed record GraphicsPreset(string Name, float RenderScale, float ViewDistance, float DetailDistance,
    float TextureDistance, float PropDistance, float ParticleDensity, bool TrilinearGround,
    ShadowQuality Shadows = ShadowQuality.Map, int ShadowMapSize = 1024, float ShadowExtent = 35f, bool AntiAliasing = false);

/// <summary>
/// The graphics setting: three presets, the saved choice under <see cref="SavedKeys.GraphicsPreset"/>
/// (absent or unknown: medium), a per-run override from the command line (<c>--graphics</c>, not
/// saved), and the one place that turns a preset into renderer settings.
/// </summary>
public static class GraphicsPresets
{
    /// <summary>Each engine's run override, until the player chooses a preset.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, GraphicsPreset> overrides = new();

    /// <summary>Holds 60 frames a second on a software renderer: a smaller 3D view, a nearer horizon
    /// behind fog, fewer drops.</summary>
    public static readonly GraphicsPreset Low = new("low", 0.5f, 380f, 30f, 60f, 110f, 0.4f, false, ShadowQuality.Blob);

    public static readonly GraphicsPreset Medium = new("medium", 0.6f, 560f, 45f, 90f, 200f, 0.7f, false, ShadowQuality.Map, 512, 28f);

    public static readonly GraphicsPreset High = new("high", 1f, 900f, 90f, 200f, 450f, 1f, true, ShadowQuality.Map, 1024, 40f, AntiAliasing: true);

    public static IReadOnlyList<GraphicsPreset> All { get; } = [Low, Medium, High];

    /// <summary>The preset of that name (exact, lower case), or null.</summary>
    public static GraphicsPreset? Find(string? name)
    {
        foreach (var p in All)
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>The saved preset; medium when none is saved or the saved name is not a preset.</summary>
    public static GraphicsPreset Saved(IPreferenceStore store) => Find(store.GetString(SavedKeys.GraphicsPreset)) ?? Medium;

    /// <summary>What this run uses: the command line's choice when it names a preset, else the
    /// player's settings (a preset, or "custom" values behind one).</summary>
    public static GraphicsPreset Effective(Engine engine) =>
        overrides.TryGetValue(engine, out var chosen) ? chosen : PlayerSettings.For(engine).Graphics();

    /// <summary>The preset the command line chose for this run, until the player changes one; else null.</summary>
    public static string? RunOverride(Engine engine) => overrides.TryGetValue(engine, out var chosen) ? chosen.Name : null;

    /// <summary>The player changed a graphics setting: it replaces any command-line choice for the
    /// rest of the run and takes effect from the next frame.</summary>
    public static void ApplySettings(Engine engine)
    {
        overrides.Remove(engine);
        Apply(PlayerSettings.For(engine).Graphics(), Graphics.For(engine));
    }

    /// <summary>Puts the run's preset into the engine's renderer settings (at start-up):
    /// <paramref name="commandLine"/> when it names a preset, else the saved one.</summary>
    public static GraphicsPreset Apply(Engine engine, string? commandLine)
    {
        if (Find(commandLine) is { } chosen) overrides.AddOrUpdate(engine, chosen);
        else overrides.Remove(engine);
        var preset = Effective(engine);
        Apply(preset, Graphics.For(engine));
        return preset;
    }

    /// <summary>The player picks a preset: it is saved, replaces any command-line choice for the
    /// rest of the run and takes effect from the next frame.</summary>
    public static void Choose(Engine engine, GraphicsPreset preset)
    {
        PlayerSettings.For(engine).SetPreset(preset.Name);
        ApplySettings(engine);
    }

    /// <summary>The preset after <paramref name="current"/>, wrapping from high back to low.</summary>
    public static GraphicsPreset Next(GraphicsPreset current)
    {
        int i = Array.IndexOf([.. All], current);
        return All[(i + 1) % All.Count];
    }

    public static void Apply(GraphicsPreset preset, Graphics graphics)
    {
        graphics.RenderScale = preset.RenderScale;
        graphics.ViewDistance = preset.ViewDistance;
        graphics.TerrainDetailDistance = preset.DetailDistance;
        graphics.TerrainTextureDistance = preset.TextureDistance;
        graphics.PropDistance = preset.PropDistance;
        graphics.ParticleDensity = preset.ParticleDensity;
        graphics.FogToViewDistance = true;
        graphics.TrilinearGround = preset.TrilinearGround;
        graphics.Shadows = preset.Shadows;
        graphics.ShadowMapSize = preset.ShadowMapSize;
        graphics.ShadowExtent = preset.ShadowExtent;
        graphics.AntiAliasing = preset.AntiAliasing;
    }
}
