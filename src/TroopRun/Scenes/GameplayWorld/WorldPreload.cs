using TroopRun.Platform;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Scenes.Landscape;

namespace TroopRun.Scenes.GameplayWorld;

/// <summary>
/// On the menu: once the landscape is built (<see cref="WorldWarmup"/>), asks the window to upload
/// what a level draws of it, the ground's chunks and the ground and road textures, and the physics
/// to build the ground's collider, a few at a time between the menu's frames, so the level a
/// player picks there does not wait for them.
/// </summary>
public sealed class WorldPreload : Component
{
    private bool queued;

    protected override void OnFrame()
    {
        if (queued || !WorldWarmup.IsBuilt) return;
        queued = true;
        Queue(Engine);
    }

    /// <summary>Queues the uploads (nothing without a window) and the ground's collider.</summary>
    public static void Queue(Engine engine)
    {
        GameplayScene.PrepareGround(engine.Physics);
        QueueUploads(Graphics.For(engine));
    }

    /// <summary>Queues the uploads on <paramref name="graphics"/> (nothing without a window); waits
    /// for the landscape's build.</summary>
    public static void QueueUploads(Graphics graphics)
    {
        QueueGroundUploads(graphics);
        QueueTextureUploads(graphics);
    }

    /// <summary>The ground's chunks (waits for the landscape's heights and the chunks' meshes, not
    /// for the rest of the layout or the textures).</summary>
    public static void QueueGroundUploads(Graphics graphics)
    {
        if (!graphics.HasWindow) return;
        graphics.PreloadTerrain(LandscapeAssets.Terrain());
    }

    /// <summary>The ground's control map and the ground's and the roads' textures (waits for the
    /// layout and for the textures to be made).</summary>
    public static void QueueTextureUploads(Graphics graphics)
    {
        if (!graphics.HasWindow) return;
        graphics.Preload(WorldLayout.Shared.ControlMap);
        var assets = WorldAssets.Shared;
        foreach (var set in assets.TextureSets)
            foreach (var texture in set) graphics.Preload(texture, ground: true);
        foreach (var texture in assets.RoadTextures) graphics.Preload(texture);
    }
}
