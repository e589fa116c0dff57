using System.Numerics;
using Raylib_cs;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Draws a <see cref="ParticleWeather"/> for the <see cref="Renderer"/>: its drops as one mesh made
/// once per count and box, moved by the weather program around the camera, so a frame of rain or
/// snow is one draw with nothing uploaded. Owns the weather program. Main thread, inside a frame's
/// drawing only.
/// </summary>
internal sealed class WeatherPass : IDisposable
{
    private readonly ShaderProgram program;
    private readonly int boxMin, boxSize, fallTime, fallSpeed, snowFlag, side, up, streak, wind, pixelsPerUnit, flakePixels;

    /// <summary>Widest flake on screen in window pixels, and the narrowest (far flakes stay specks).
    /// The widest is held a pixel under 12: its soft edge reaches a pixel further than the nominal
    /// size on screen, so drawn at 11 the largest flake measures 12 pixels across, edge included.</summary>
    public const float MaxFlakePixels = 11f, MinFlakePixels = 1.5f;

    /// <summary>Metres a second the snow drifts sideways.</summary>
    private static readonly Vector2 SnowWind = new(0.7f, 0.3f);

    public WeatherPass(Log log)
    {
        program = new ShaderProgram("weather", ShaderSource.WeatherVertex, ShaderSource.WeatherFragment, log);
        boxMin = program.Location("boxMin");
        boxSize = program.Location("boxSize");
        fallTime = program.Location("fallTime");
        fallSpeed = program.Location("fallSpeed");
        snowFlag = program.Location("snow");
        side = program.Location("camSide");
        up = program.Location("camUp");
        streak = program.Location("streak");
        wind = program.Location("wind");
        pixelsPerUnit = program.Location("pixelsPerUnit");
        flakePixels = program.Location("flakePixels");
    }

    /// <summary>The program, for the uniforms every frame sets on all of them.</summary>
    public ShaderProgram Program => program;

    /// <summary>Draws <paramref name="pw"/> around the camera; <paramref name="tanHalfFov"/> and
    /// <paramref name="windowHeight"/> size the flakes in the window's pixels (the 3D view may be
    /// drawn smaller and scaled up: <paramref name="renderScale"/>).</summary>
    public void Draw(ParticleWeather pw, Graphics graphics, Timing.GameTime clock, DrawState state,
        Vector3 cameraPosition, Vector3 cameraSide, Vector3 cameraUp, float tanHalfFov, int windowHeight, float renderScale)
    {
        int count = Math.Clamp(pw.Count, 0, ParticleWeather.MaxCount);
        float radius = MathF.Max(1f, pw.Radius), height = MathF.Max(1f, pw.Height);
        bool snow = pw.Kind == WeatherKind.Snow;
        if (pw.Drops == null || !pw.Drops.Fits(count, radius, height))
            pw.Drops = new WeatherDrops(count, radius, height, snow ? 2 : 1);
        var drops = pw.Drops;
        float speed = pw.FallSpeed > 0 ? pw.FallSpeed : snow ? 2f : 18f;
        // Real time, so the weather keeps falling in slow motion, but it stops when the game is paused.
        float dt = Math.Clamp(clock.UnscaledDeltaTime * MathF.Min(1f, clock.TimeScale * 1e6f), 0f, 0.1f);
        drops.FallTime += dt;
        if (drops.FallTime > 3600f) drops.FallTime -= 3600f;
        int drawn = (int)MathF.Round(count * graphics.ParticleDensity);
        if (drawn <= 0) return;

        program.Set(boxMin, cameraPosition - new Vector3(radius, height * 0.5f, radius));
        program.Set(boxSize, new Vector3(radius * 2f, height, radius * 2f));
        program.Set(fallTime, drops.FallTime);
        program.Set(fallSpeed, speed);
        program.Set(snowFlag, snow ? 1f : 0f);
        program.Set(side, Vector3.Normalize(cameraSide));
        program.Set(up, Vector3.Normalize(cameraUp));
        program.Set(streak, MathF.Min(0.9f, speed * 0.04f));
        program.Set(wind, snow ? SnowWind : Vector2.Zero);
        program.Set(pixelsPerUnit, windowHeight / (2f * MathF.Max(1e-3f, tanHalfFov)));
        // A flake under a pixel of the drawn view flickers: hold it to about one.
        program.Set(flakePixels, new Vector2(MathF.Max(MinFlakePixels, 1f / MathF.Max(0.25f, renderScale)), MaxFlakePixels));
        state.Use(program);
        state.Culling(false);
        state.Color(pw.EffectiveColor);
        state.Matrices(Matrix4x4.Identity, normals: false);
        Rlgl.DisableDepthMask();
        state.Draw(drops.Mesh, drawn * 6);
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => program.Dispose();
}
