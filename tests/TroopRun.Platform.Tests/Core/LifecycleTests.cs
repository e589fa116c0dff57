/*
 * Pins the order and timing of the calls a component receives, from creation through start and
 * frames to destruction. Probe components write each call to a shared journal as "label.event",
 * and the tests compare that list with the expected one. Building the host already runs the
 * creation calls; starts and frames wait for the first step. Entries ending in ".step" are mostly
 * filtered out, because the number of physics steps depends on the frame time and not on the
 * lifecycle.
 */
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Creation_then_scene_start_then_frames_in_scene_order()
    {
        var journal = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            var a = scene.Create("a");
            var b = scene.Create("b");
            // Created after b although it belongs under a, so the expected lists tell creation
            // order from hierarchy order: a1 comes last, not straight after a.
            var child = scene.Create("a1", a);
            foreach (var go in new[] { a, b, child })
            {
                go.AddComponent(new Probe { Journal = journal });
            }
            // Added after the probes of b and a1, yet expected right behind a: calls go object by
            // object, and within an object in the order its components were added.
            a.AddComponent(new Probe { Journal = journal, Label = "a#2" });
        });

        Assert.Equal(new[] { "a.create", "a#2.create", "b.create", "a1.create" }, journal);
        journal.Clear();
        host.Step();
        // Each phase runs through the whole scene before the next begins, so a component's first
        // frame call can rely on the others having started.
        Assert.Equal(new[]
        {
            "a.start", "a#2.start", "b.start", "a1.start",
            "a.frame", "a#2.frame", "b.frame", "a1.frame",
            "a.late", "a#2.late", "b.late", "a1.late",
        }, journal.Where(e => !e.EndsWith(".step")));
    }

    [Fact]
    public void An_object_inactive_at_load_gets_nothing_until_activated_then_create_and_start_in_order()
    {
        var journal = new List<string>();
        GameObject hidden = null!;
        using var host = TestGame.Host(scene =>
        {
            hidden = scene.Create("hidden");
            hidden.AddComponent(new Probe { Journal = journal });
            // Switching off inside the callback is early enough to hold back the creation call,
            // because creation calls are made after the callback has built the scene.
            hidden.SetActive(false);
        });
        host.Step(3);
        Assert.Empty(journal);

        hidden.SetActive(true);
        // Activation makes the creation call at once, inside SetActive, while the start call waits
        // for the next step.
        Assert.Equal(new[] { "hidden.create" }, journal);
        host.Step();
        Assert.Equal(new[] { "hidden.create", "hidden.start", "hidden.frame", "hidden.late" }, journal.Where(e => !e.EndsWith(".step")));

        // Deactivated again: no calls; reactivated: no second creation or start.
        journal.Clear();
        hidden.SetActive(false);
        host.Step();
        hidden.SetActive(true);
        host.Step();
        // Two steps ran but one frame is journaled: the step taken while inactive left nothing,
        // and nothing was made up for afterwards.
        Assert.Equal(new[] { "hidden.frame", "hidden.late" }, journal.Where(e => !e.EndsWith(".step")));
    }

    [Fact]
    public void A_child_of_an_inactive_parent_is_inactive_in_the_scene()
    {
        GameObject parent = null!, child = null!;
        using var host = TestGame.Host(scene =>
        {
            parent = scene.Create("p");
            child = scene.Create("c", parent);
        });
        parent.SetActive(false);
        // The child's own flag stays set when the parent is switched off. Just the combined state
        // changes, which is why the child comes back without a call of its own.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void A_destroyed_object_gets_nothing_more()
    {
        var journal = new List<string>();
        GameObject doomed = null!;
        using var host = TestGame.Host(scene =>
        {
            doomed = scene.Create("d");
            doomed.AddComponent(new Probe { Journal = journal });
            scene.Create("d1", doomed).AddComponent(new Probe { Journal = journal });
        });
        host.Step();
        journal.Clear();
        doomed.DestroyImmediate();
        // The calls arrive before any further step, parent first, and the child goes with its
        // parent.
        Assert.Equal(new[] { "d.destroyed", "d1.destroyed" }, journal);
        journal.Clear();
        host.Step(3);
        Assert.Empty(journal);
        Assert.True(doomed.IsDestroyed);
        Assert.Null(host.Engine.Scenes.Active!.Find("d1"));
    }

    [Fact]
    public void Destroy_inside_a_creation_call_takes_effect_at_once()
    {
        var journal = new List<string>();
        using var host = TestGame.Host(scene =>
        {
            var first = scene.Create("first");
            // The object destroys itself while its first component is being created. The second
            // component has not been created by then, so it gets neither a creation nor a
            // destruction call, and the walk still goes on to the next object.
            first.AddComponent(new Probe { Journal = journal, WhenCreated = p => p.GameObject.DestroyImmediate() });
            first.AddComponent(new Probe { Journal = journal, Label = "first#2" });
            scene.Create("second").AddComponent(new Probe { Journal = journal });
        });
        Assert.Equal(new[] { "first.create", "first.destroyed", "second.create" }, journal);
        host.Step();
        Assert.DoesNotContain("first.frame", journal);
        Assert.DoesNotContain("first#2.create", journal);
    }

    [Fact]
    public void Objects_activated_during_scene_start_start_before_the_first_frame()
    {
        var journal = new List<string>();
        GameObject late = null!;
        using var host = TestGame.Host(scene =>
        {
            var starter = scene.Create("starter");
            late = scene.Create("late");
            late.AddComponent(new Probe { Journal = journal });
            late.SetActive(false);
            // Activates an object in the middle of the start phase, after the list of objects to
            // start could already have been fixed. Its start must still come before any frame
            // call, and it takes part in that same frame.
            starter.AddComponent(new Probe { Journal = journal, WhenStarted = _ => late.SetActive(true) });
        });
        host.Step();
        var calls = journal.Where(e => !e.EndsWith(".step")).ToList();
        Assert.True(calls.IndexOf("late.start") < calls.IndexOf("starter.frame"));
        Assert.Contains("late.frame", calls);
    }

    [Fact]
    public void Two_runs_of_the_same_scene_call_in_the_same_order()
    {
        static List<string> Run()
        {
            var journal = new List<string>();
            using var host = TestGame.Host(scene =>
            {
                for (int i = 0; i < 20; i++)
                {
                    // Mixes roots and nested objects: 3 gets no parent, 4 goes under Objects[3]
                    // and 5 under Objects[4], then 6 is a root again.
                    var go = scene.Create("o" + i, i % 3 == 0 || i == 0 ? null : scene.Objects[i - 1]);
                    go.AddComponent(new Probe { Journal = journal });
                }
            });
            host.Step(5);
            return journal;
        }
        // The journals are compared unfiltered, so physics steps must fall in the same places too.
        Assert.Equal(Run(), Run());
    }
}
