/*
 * Covers replacing the active scene: when a requested load takes effect, what survives it, and
 * which of several requests counts. Each callback given to the host builds one scene, and its
 * position is the index passed to Load. A request is merely noted until a step carries it out, so
 * the tests call Load, step, and then inspect the active scene. Detached scenes stand outside this
 * cycle.
 */
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.Core;

public class SceneLoadTests
{
    private sealed class Counter : Component
    {
        public int Frames;
        /// <summary>
        /// Tells a component that was kept from one that was created again: a second creation call
        /// would raise it to 2.
        /// </summary>
        public int Creates;
        protected override void OnCreate() => Creates++;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_load_requested_mid_frame_lets_the_old_frame_complete_then_replaces_the_scene()
    {
        var journal = new List<string>();
        using var host = TestGame.Host(
            scene =>
            {
                var a = scene.Create("a");
                a.AddComponent(new Probe { Journal = journal, WhenFramed = p => p.Engine.Scenes.Load(1) });
                scene.Create("b").AddComponent(new Probe { Journal = journal });
            },
            scene => scene.Create("c").AddComponent(new Probe { Journal = journal }));

        // One step holds the whole exchange. The new object is created within it, but its start
        // call waits for a later step, so c.create ends the list.
        host.Step();
        var calls = journal.Where(e => !e.EndsWith(".step")).ToList();
        // b still gets its frame and late calls; then a and b go and c is created.
        Assert.Equal(new[] { "a.create", "b.create", "a.start", "b.start", "a.frame", "b.frame", "a.late", "b.late", "a.destroyed", "b.destroyed", "c.create" }, calls);
        Assert.Equal(1, host.Engine.Scenes.Active!.Index);
    }

    [Fact]
    public void An_object_marked_to_survive_keeps_its_components_and_state()
    {
        Counter survivor = null!;
        int loads = 0;
        using var host = TestGame.Host(
            scene =>
            {
                loads++;
                var go = scene.Create("keeper");
                survivor = go.AddComponent<Counter>();
                // Marked while the scene is still being built, before the component has had its
                // creation call.
                scene.Engine.Scenes.KeepAcrossLoads(go);
            },
            scene => scene.Create("plain"));

        host.Step(5);
        host.Engine.Scenes.Load(1);
        host.Step();
        host.Step(5);
        Assert.Equal(1, loads);
        Assert.False(survivor.GameObject.IsDestroyed);
        Assert.Equal(1, survivor.Creates);
        // 5 frames before the load, 1 in the step that performs it and 5 after: the survivor
        // neither misses nor repeats a frame across the change.
        Assert.Equal(11, survivor.Frames);
        // The survivor moves into the new scene and no longer points at the one that was unloaded.
        Assert.Same(host.Engine.Scenes.Active, survivor.GameObject.Scene);
        Assert.NotNull(host.Engine.Scenes.Active!.Find("plain"));
    }

    [Fact]
    public void The_last_request_of_a_frame_wins()
    {
        using var host = TestGame.Host(s => s.Create("0"), s => s.Create("1"), s => s.Create("2"));
        // The larger index is requested first, so neither "first wins" nor "highest wins" could
        // pass.
        host.Engine.Scenes.Load(2);
        host.Engine.Scenes.Load(1);
        host.Step();
        Assert.Equal(1, host.Engine.Scenes.Active!.Index);
    }

    [Fact]
    public void A_detached_scene_is_never_active_and_its_components_are_never_called()
    {
        using var host = TestGame.Host(scene => scene.Create("plain"));
        host.Step();
        var detached = host.Engine.Scenes.CreateDetached("stand-in");
        var counter = detached.Create("drawn").AddComponent<Counter>();
        host.Step(3);
        // Loads the running scene's own index, so a replacement also takes place while the
        // detached scene exists; it must not be picked up or woken by it.
        host.Engine.Scenes.Load(0);
        host.Step(2);
        Assert.True(detached.IsDetached);
        Assert.False(detached.IsLoaded);
        // -1 lies outside the indexes Load is called with here, so a detached scene cannot be
        // mistaken for a loadable one.
        Assert.Equal(-1, detached.Index);
        Assert.NotSame(detached, host.Engine.Scenes.Active);
        Assert.Equal(0, counter.Creates);
        Assert.Equal(0, counter.Frames);
        Assert.False(host.Engine.Scenes.Active!.IsDetached);
    }
}
