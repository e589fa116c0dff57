/*
 * Checks how Camera.Pick chooses among a scene's cameras: highest priority first, the later one on
 * a tie, and null when none is usable. Most tests go through Pick, which builds a scene, steps it
 * once and returns the choice along with the cameras by name, so that the result can be compared
 * by reference. The last test calls Camera.Pick directly on a detached scene, where the activity
 * rule differs.
 */
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.RenderingTests;

public class CameraPickTests
{
    private static (Camera? Picked, Dictionary<string, Camera> ByName) Pick(Action<Scene, Dictionary<string, Camera>> build)
    {
        var cams = new Dictionary<string, Camera>();
        using var host = TestGame.Host(scene => build(scene, cams));
        host.Step();
        return (Camera.Pick(host.Engine.Scenes.Active!.FindAll<Camera>()), cams);
    }

    /// <summary>
    /// Names must differ within a test, as a repeated one would replace the earlier entry in the
    /// dictionary.
    /// </summary>
    private static Camera Add(Scene scene, Dictionary<string, Camera> cams, string name, int priority, GameObject? parent = null)
    {
        var cam = scene.Create(name, parent).AddComponent(new Camera { Priority = priority });
        cams[name] = cam;
        return cam;
    }

    [Fact]
    public void HighestPriorityWinsWhateverItsPlaceInTheScene()
    {
        var (picked, cams) = Pick((s, c) =>
        {
            Add(s, c, "menu", 0);
            // The winner stands in the middle, so taking the first or the last camera would fail.
            Add(s, c, "chase", 10);
            Add(s, c, "overview", 5);
        });
        Assert.Same(cams["chase"], picked);
    }

    [Fact]
    public void EqualPrioritiesGoToTheLaterInSceneOrder()
    {
        var (picked, cams) = Pick((s, c) =>
        {
            var rig = s.Create("rig");
            Add(s, c, "first", 3);
            Add(s, c, "child of rig", 3, rig);   // authored after "first", though under an earlier object
            // Last in the scene but lower in priority: position counts only between equals.
            Add(s, c, "low", 1);
        });
        Assert.Same(cams["child of rig"], picked);
    }

    [Fact]
    public void InactiveObjectsAndDisabledCamerasAreSkipped()
    {
        var (picked, cams) = Pick((s, c) =>
        {
            Add(s, c, "fallback", 0);
            Add(s, c, "disabled", 9).Enabled = false;
            var hidden = s.Create("hidden");
            Add(s, c, "under inactive", 8, hidden);
            // The camera's own Enabled stays true here; it is the inactive parent that rules it
            // out.
            hidden.SetActive(false);
        });
        Assert.Same(cams["fallback"], picked);
    }

    [Fact]
    public void NoUsableCameraPicksNone()
    {
        Assert.Null(Camera.Pick(Array.Empty<Camera>()));
        var (picked, _) = Pick((s, c) => Add(s, c, "off", 0).Enabled = false);
        Assert.Null(picked);
    }

    [Fact]
    public void A_detached_scene_has_its_enabled_camera_picked_though_nothing_in_it_is_active()
    {
        using var host = TestGame.Host(scene => scene.Create("plain"));
        host.Step();
        var stand = host.Engine.Scenes.CreateDetached("stand-in");
        // The highest priority, yet disabled: the detached flag waives the need to be active, not
        // the need to be enabled.
        var off = stand.Create("off").AddComponent(new Camera { Priority = 9, Enabled = false });
        var on = stand.Create("on").AddComponent(new Camera { Priority = 1 });
        var cameras = stand.FindAll<Camera>();
        Assert.False(on.IsActive);
        Assert.Null(Camera.Pick(cameras));
        Assert.Same(on, Camera.Pick(cameras, detached: true));
    }
}
