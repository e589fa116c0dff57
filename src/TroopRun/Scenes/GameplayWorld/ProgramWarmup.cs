using System.Runtime.CompilerServices;
using TroopRun.Platform;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.Scenes.GameplayWorld;

/// <summary>
/// On the boot screen, in a window: once the landscape is built and its uploads are
/// done, builds a level's scene detached (never loaded, nothing in it runs) and asks the window to
/// draw it out of sight, a few draws between frames (<see cref="Graphics.DrawOutOfSight"/>). A
/// software renderer builds a program variant for each program, kind of textures bound, vertex
/// layout and state at its first draw (35-100 ms each, several hundred for a level when its disk
/// cache is empty); drawn with the level's own meshes, materials, ground and weather, those are
/// the variants the level's load then finds ready. Once a process; the menu does not carry on
/// a drawing not finished by its load.
/// </summary>
public sealed class ProgramWarmup : Component
{
    /// <summary>Engines whose stand-in has been asked for (one per process in the game).</summary>
    private static readonly ConditionalWeakTable<Engine, object> asked = new();

    public GameSettings Settings { get; init; } = new();

    private bool uploadsQueued;

    protected override void OnFrame()
    {
        var graphics = Graphics.For(Engine);
        if (!graphics.HasWindow || !WorldWarmup.IsBuilt || asked.TryGetValue(Engine, out _)) return;
        // The ground's chunks and textures first, a few between frames (the menu asks again:
        // what is uploaded already costs nothing), so the stand-in's draws do not upload them.
        if (!uploadsQueued)
        {
            uploadsQueued = true;
            WorldPreload.QueueUploads(graphics);
            return;
        }
        if (graphics.PendingPreloads > 0) return;
        Ask(Engine, Settings);
    }

    /// <summary>Builds the stand-in and asks the window to draw it (nothing without a window, or
    /// when it was asked for already); the landscape must be built.</summary>
    public static void Ask(Engine engine, GameSettings settings)
    {
        var graphics = Graphics.For(engine);
        if (!graphics.HasWindow || asked.TryGetValue(engine, out _)) return;
        asked.Add(engine, settings);
        var stand = engine.Scenes.CreateDetached("Level stand-in");
        GameplayScene.Build(stand, settings);
        // The menu's backdrop beside it (its ground has one layer and no control map, its track
        // its own texture): the menu, which follows the boot screen, then finds those ready too.
        MenuScene.BuildBackdrop(stand);
        graphics.DrawOutOfSight(stand);
    }
}
