using TroopRun.Platform.Rendering;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Scenes.GameplayWorld;

/// <summary>
/// Builds the landscape, the world's textures and the game's sounds on worker threads from the start of the process
/// (the boot and menu screens show meanwhile), so the first level starts without that wait. The
/// pieces that do not need each other (textures, collider, roads, outer land, control map, heights)
/// are made side by side once the landscape's shape is known. The data is plain (no device, no
/// scene) and its builders are guarded, so the gameplay scene takes it as it is or finishes it.
/// </summary>
public static class WorldWarmup
{
    private static Task? running;
    private static readonly object gate = new();

    public static void Begin()
    {
        lock (gate)
        {
            if (running != null) return;
            running = Task.Run(static () =>
            {
                var textures = Task.Run(static () =>
                {
                    Parallel.ForEach(ProceduralTextures.Names, static name => ProceduralTextures.Get(name));
                    // Their mipmap levels too, which the window would otherwise make at upload.
                    Parallel.ForEach(WorldAssets.Shared.PreloadedTextures(), static texture => texture.PrepareMipmaps());
                });
                // The game's sounds, made in code, beside it all.
                var sounds = Task.Run(TroopRun.Platform.Audio.AudioClips.MakeAll);
                _ = LandscapeData.Shared;
                // The rest needs only the landscape's shape, so it is made side by side: the layout
                // (the longest; it takes the collider, roads, outer land and control map, waiting
                // for whichever another worker is making), those pieces, and the ground's drawn
                // meshes (for a window that draws them; cheap to have when none does), which a
                // window uploads before the layout is done.
                Parallel.Invoke(
                    static () => _ = WorldLayout.Shared,
                    static () => _ = LandscapeAssets.Collision,
                    static () => Terrain.Prebuild(LandscapeAssets.Terrain()),
                    static () => _ = LandscapeAssets.Roads,
                    static () => _ = LandscapeAssets.OuterLand,
                    LandscapeAssets.WarmControlMap);
                textures.Wait();
                sounds.Wait();
            });
            // A failure here shows again, with its message, when the gameplay scene asks on the main thread.
            running.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    /// <summary>The build has finished without a failure.</summary>
    public static bool IsBuilt
    {
        get { lock (gate) return running is { IsCompletedSuccessfully: true }; }
    }

    /// <summary>Begins the build if nobody did and waits for it (benchmarks that start as after the
    /// menu). A failure is left for the gameplay scene to show.</summary>
    public static void Wait()
    {
        Begin();
        Task task;
        lock (gate) task = running!;
        try { task.Wait(); }
        catch (AggregateException) { }
    }
}
