using System.Numerics;
using TroopRun.Platform.Physics;
using static TroopRun.Platform.Tests.Physics.PhysicsFixtures;

namespace TroopRun.Platform.Tests.Physics;

/// <summary>Contacts that begin in the middle of play (the truck meets a crate, two crates meet,
/// one lands hard enough for the penetration solver's refinement, then they part) allocate
/// nothing: the world, its bodies and the stepping thread have the room made up front.</summary>
public class ContactAllocationTests
{
    private static readonly Lazy<PhysicsMesh> Flat = new(() =>
    {
        var (v, t) = Grid(20, 2f, (_, _) => 0f);
        return PhysicsMesh.Create(v, t);
    });

    /// <summary>Bytes the stepping thread allocates over the steps in which every contact of the
    /// scene begins (and some end), after five steps in which none has begun.</summary>
    private static long FirstContacts()
    {
        using var host = Host(scene =>
        {
            Terrain(scene, Flat.Value);
            StaticBox(scene, "post", new Vector3(6f, 1f, 0f), new Vector3(1f, 2f, 1f));
            // One that lands hard (the deep first contact), two that land on the ground at their own
            // times, one that slides into the post, and two that meet in the air and fly apart.
            Body(scene, "dropped", new Vector3(-6f, 30f, 0f), Box(new Vector3(1f)));
            Body(scene, "low", new Vector3(-2f, 1.5f, 4f), Box(new Vector3(1f)));
            Body(scene, "high", new Vector3(2f, 6f, 4f), Box(new Vector3(1f)));
            var slider = Body(scene, "slider", new Vector3(2f, 0.6f, 0f), Box(new Vector3(1f)));
            slider.Velocity = new Vector3(8f, 0f, 0f);
            var left = Body(scene, "left", new Vector3(-3f, 8f, -6f), Sphere(0.5f), gravity: false);
            var right = Body(scene, "right", new Vector3(3f, 8f, -6f), Sphere(0.5f), gravity: false);
            left.Velocity = new Vector3(10f, 0f, 0f);
            right.Velocity = new Vector3(-10f, 0f, 0f);
        });
        host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(200);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static long OnNewThread(Func<long> work)
    {
        long result = -1;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw new Xunit.Sdk.XunitException("the scene failed: " + failure);
        return result;
    }

    [Fact]
    public void First_contacts_of_a_new_world_on_a_new_thread_allocate_nothing()
    {
        // The same scene played through first, on threads of their own, so that its code is
        // compiled: what a measured run allocates is then the world's, the bodies' and the
        // thread's contact structures (its first deep contact alone made 36 KB). The best of three
        // runs counts, as for any steady work: a collection that other tests cause meanwhile can
        // add to one run's count, never to all three.
        OnNewThread(FirstContacts);
        OnNewThread(FirstContacts);
        long best = long.MaxValue;
        for (int run = 0; run < 3 && best > 0; run++) best = Math.Min(best, OnNewThread(FirstContacts));
        Assert.Equal(0, best);
    }
}
