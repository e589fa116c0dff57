using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TroopRun.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TroopRun.Platform.Physics;

/// <summary>
/// The rigid-body world of one engine, over a Jitter2 world stepped on the calling thread
/// (deterministic: two identical runs end bit-identical, in one process or in two). Bodies and
/// colliders enter the world when their components are created on active objects, leave it when
/// their objects go inactive or are destroyed, and come back on reactivation. Nothing is added or
/// removed during a Jitter step: the engine's hooks all run between steps.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World world;
    private readonly List<RigidBody> bodies = new();
    private readonly List<RigidBody> queuedPoses = new();
    private readonly List<Collider> bodyColliders = new();
    private readonly List<Collider> staticTriggers = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<RigidBodyShape> scratchShapes = new();
    private readonly TriggerReports triggers = new();
    private readonly List<KeptMesh> kept = new();
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private RigidBody? rayIgnore;
    private bool rayHitTriggers;
    private ColliderLayers rayLayers = ColliderLayers.All;
    private readonly DynamicTree.SweepCastFilterPre sweepFilter;
    private readonly DynamicTree.FindNearestFilterPre nearFilter;
    private int writeDepth;
    private static int pairTableWarned;

    internal PhysicsWorld(Engine engine)
    {
        Engine = engine;
        world = NewWorld();
        world.DynamicTree.Filter = ContactPairs.MayTouch;
        ContactRoom.Prepare(world);
        ContactRoom.WarmThread();
        if (!ContactPairs.TryResize(world.DynamicTree, ContactPairs.Slots) && Interlocked.Exchange(ref pairTableWarned, 1) == 0)
            engine.Log.Warning($"physics: this Jitter keeps its pair table elsewhere; each step walks its {world.DynamicTree.HashSetInfo.TotalSize} slots");
        rayFilter = RayFilter;
        sweepFilter = RayFilter;
        nearFilter = RayFilter;
    }

    /// <summary>
    /// Drops a box onto another in a world of its own, made as the game's are, so that Jitter's
    /// contact code (its generic solver, its contact and island lists) is compiled before play
    /// touches it: else the first contact in a process compiles it on the main thread, in the
    /// middle of a frame (10-16 ms). The world and this thread are given their contact room as
    /// the game's are (<see cref="ContactRoom"/>), so that its reflection and the penetration
    /// refinement are ready too before the main world's, at the game's start, asks for them.
    /// Touches no other world. Called from the code warm-up thread.
    /// </summary>
    public static void WarmContacts()
    {
        var w = NewWorld();
        try
        {
            ContactRoom.Prepare(w);
            ContactRoom.WarmThread();
            var ground = w.CreateRigidBody();
            ground.AddShape(new BoxShape(10f, 1f, 10f));
            ground.MotionType = Jitter2.Dynamics.MotionType.Static;
            var box = w.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = new JVector(0f, 1.2f, 0f);
            for (int i = 0; i < 60; i++) w.Step(1f / 60f, multiThread: false);
        }
        finally { w.Dispose(); }
    }

    /// <summary>
    /// Builds a small static ground of triangles (a 40 by 40 grid) into a world of its own the way
    /// a kept mesh body is built (<see cref="AddSlice"/>), so that the mesh's edge table and the
    /// collision tree's insertion are compiled, and on their way to their optimised form, before
    /// <see cref="PrepareStaticMeshInBackground"/> builds a large one (the 65k triangles of a
    /// ground: 280-380 ms on a worker with the code in its first tiers). Touches no other world;
    /// a failure here changes nothing and is dropped.
    /// </summary>
    internal static void WarmStaticMesh()
    {
        try { BuildWarmMesh(); }
        catch (Exception) { }
    }

    private static void BuildWarmMesh()
    {
        const int n = 41;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++) vertices[z * n + x] = new Vector3(x * 4f, MathF.Sin(x * 0.3f) + MathF.Cos(z * 0.2f), z * 4f);
        var triangles = new int[(n - 1) * (n - 1) * 6];
        int t = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
                triangles[t++] = b; triangles[t++] = c; triangles[t++] = d;
            }
        var mesh = PhysicsMesh.Create(vertices, triangles).Mesh;
        var w = NewWorld();
        try
        {
            var body = w.CreateRigidBody();
            body.MotionType = Jitter2.Dynamics.MotionType.Static;
            body.DeactivationTime = TimeSpan.Zero;
            body.SetActivationState(false);
            var shapes = new List<RigidBodyShape>(PreparationSlice);
            for (int from = 0; from < triangles.Length / 3; from += PreparationSlice)
            {
                shapes.Clear();
                for (int i = from; i < Math.Min(from + PreparationSlice, triangles.Length / 3); i++) shapes.Add(new ColliderTriangle(null, mesh, i));
                body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                for (int i = 0; i < shapes.Count; i++) w.DynamicTree.DeactivateProxy(shapes[i]);
            }
        }
        finally { w.Dispose(); }
    }

    private static World NewWorld() =>
        new World
        {
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
            SolverIterations = (8, 4),
            SubstepCount = 1,
            BroadPhaseFilter = new TriggerFilter(),
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
            // Jitter's regular solver takes contacts in the order their pairs sit in the tree's
            // pair table, and that table hashes with the process's random HashCode seed: the same
            // run gave other results in another process (a replay saved in one would not check
            // out in the next). This mode solves each island's contacts sorted by shape ids; it
            // costs about 15 µs a step in the sim bench (a play frame 0.055-0.064 ms before, 0.071-0.079 after).
            SolveMode = SolveMode.Deterministic,
        };

    internal Engine Engine { get; }

    internal World Jitter
    {
        get { Join(); return world; }
    }

    /// <summary>A body's motion type changed: its shapes' pairs are found again under the new
    /// type (the pair filter keeps only pairs with a dynamic side).</summary>
    internal void OnMotionTypeChanged(JBody j)
    {
        Join();
        foreach (var shape in j.Shapes) world.DynamicTree.Update(shape);
    }

    /// <summary>Acceleration of free fall, metres per second squared.</summary>
    public Vector3 Gravity
    {
        get { Join(); return world.Gravity; }
        set { Join(); world.Gravity = value; }
    }

    /// <summary>Rigid bodies in the world now.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => triggers.PairCount;

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> (the direction need not be
    /// normalised) within <paramref name="maxDistance"/>, skipping the shapes of
    /// <paramref name="ignore"/> and, unless <paramref name="hitTriggers"/>, triggers. Does not allocate.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RigidBody? ignore = null, bool hitTriggers = false)
        => Raycast(origin, direction, maxDistance, out hit, ColliderLayers.All, ignore, hitTriggers);

    /// <summary>The same ray, seeing only colliders whose layer is in <paramref name="layers"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, ColliderLayers layers, RigidBody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        FlushPoses();
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(length)) return false;
        var dir = direction / length;
        rayIgnore = ignore;
        rayHitTriggers = hitTriggers;
        rayLayers = layers;
        bool found = world.DynamicTree.RayCast(origin, dir, maxDistance, rayFilter, null, out var proxy, out var normal, out var lambda);
        if (!found)
        {
            // A ray exactly through a mesh edge or vertex misses both triangles (a wheel of a truck
            // placed on grid coordinates would fall through): look once more a millimetre aside.
            var aside = Vector3.Cross(dir, RayNudgeAxis);
            if (aside.LengthSquared() < 1e-6f) aside = Vector3.Cross(dir, Vector3.UnitX);
            var shifted = origin + Vector3.Normalize(aside) * 1e-3f;
            found = world.DynamicTree.RayCast(shifted, dir, maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        }
        rayIgnore = null;
        rayLayers = ColliderLayers.All;
        if (!found || Shapes.ColliderOf(proxy) is not Collider collider) return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal;
        hit.Distance = lambda;
        hit.Collider = collider;
        return true;
    }

    /// <summary>
    /// The first solid collider that a sphere of <paramref name="radius"/> meets when swept from
    /// <paramref name="origin"/> along <paramref name="direction"/> for up to
    /// <paramref name="maxDistance"/>, among the layers in <paramref name="layers"/>, skipping the
    /// shapes of <paramref name="ignore"/> and triggers. A sphere that already overlaps something at
    /// the start hits it at distance 0. <see cref="RaycastHit.Point"/> is the sphere's centre at the
    /// hit. Does not allocate.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        ColliderLayers layers = ColliderLayers.All, RigidBody? ignore = null)
    {
        hit = default;
        FlushPoses();
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !(radius > 0f) || !float.IsFinite(length + radius + maxDistance)) return false;
        var dir = direction / length;
        rayIgnore = ignore;
        rayHitTriggers = false;
        rayLayers = layers;
        JVector from = origin, along = dir;
        bool found = world.DynamicTree.SweepCastSphere(radius, from, along, maxDistance, sweepFilter, null,
            out var proxy, out _, out _, out var normal, out var lambda);
        rayIgnore = null;
        rayLayers = ColliderLayers.All;
        if (!found || Shapes.ColliderOf(proxy) is not Collider collider) return false;
        hit.Distance = MathF.Max(0f, lambda);
        hit.Point = origin + dir * hit.Distance;
        hit.Normal = normal;
        hit.Collider = collider;
        return true;
    }

    /// <summary>True when a sphere at <paramref name="centre"/> overlaps a solid collider of
    /// <paramref name="layers"/> (not one of <paramref name="ignore"/>'s, not a trigger); that
    /// collider is <paramref name="touching"/>. Does not allocate.</summary>
    public bool CheckSphere(Vector3 centre, float radius, out Collider? touching, ColliderLayers layers = ColliderLayers.All, RigidBody? ignore = null)
    {
        touching = null;
        FlushPoses();
        if (!(radius > 0f) || !float.IsFinite(centre.X + centre.Y + centre.Z + radius)) return false;
        rayIgnore = ignore;
        rayHitTriggers = false;
        rayLayers = layers;
        JVector at = centre;
        bool found = world.DynamicTree.FindNearestSphere(radius, at, 0f, nearFilter, null,
            out var proxy, out _, out _, out _, out float distance);
        rayIgnore = null;
        rayLayers = ColliderLayers.All;
        if (!found || distance > 0f) return false;
        touching = Shapes.ColliderOf(proxy);
        return touching != null;
    }

    private static readonly Vector3 RayNudgeAxis = Vector3.Normalize(new Vector3(0.5773f, 0.7071f, 0.4082f));

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        var c = Shapes.ColliderOf(proxy);
        if (c == null || !c.InWorld) return false;
        if (c.IsTrigger && !rayHitTriggers) return false;
        if (!c.Collides) return false;
        if ((c.Layer & rayLayers) == 0) return false;
        return rayIgnore == null || c.Body != rayIgnore;
    }

    // ---- engine hooks ----

    internal void OnComponentCreated(Component c)
    {
        Join();
        if (!c.IsActive) return;
        if (c is RigidBody rb) AddBody(rb);
        else if (c is Collider col) AddCollider(col);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        Join();
        var components = go.Components;
        if (active)
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody { Created: true } rb) AddBody(rb);
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Collider { Created: true } col) AddCollider(col);
        }
        else
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Collider col) RemoveCollider(col, updateMass: true, park: true);
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody rb) RemoveBody(rb);
        }
    }

    internal void OnComponentDestroyed(Component c)
    {
        Join();
        if (c is RigidBody rb) RemoveBody(rb);
        else if (c is Collider col) RemoveCollider(col, updateMass: true);
    }

    /// <summary>One physics step: forces become velocity changes, the world advances
    /// <paramref name="dt"/> seconds, poses go back to the transforms, then the trigger pass.</summary>
    internal void Step(float dt)
    {
        FlushPoses();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.BeforeStep();
            rb.ApplyForces(dt);
        }
        world.Step(dt, multiThread: false);
        writeDepth++;
        try
        {
            for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
        }
        finally { writeDepth--; }
        triggers.Run(world, bodyColliders, staticTriggers);
    }

    // ---- transforms ----

    internal bool WritingTransforms => writeDepth > 0;

    /// <summary>
    /// Brings a kinematic body just put at a new pose into the collision tree. Its shapes stand
    /// in the tree inside boxes <see cref="ColliderShape.KinematicMargin"/> wider than the shapes
    /// on every side; a move that stays inside them changes neither the tree nor its pairs (traffic
    /// is moved every step, and re-inserting its shapes each time walked the tree twice over the
    /// terrain's triangles under it). A shape that left its box is re-inserted with a new one at
    /// once, so every later step, query and pair sees it where it is. The tree's boxes only choose
    /// what to test: contacts, rays, sweeps and trigger overlaps still test the shapes themselves.
    /// </summary>
    internal void PlaceKinematic(JBody j)
    {
        var tree = world.DynamicTree;
        var shapes = j.Shapes;
        for (int s = 0; s < shapes.Count; s++)
        {
            var shape = shapes[s];
            shape.UpdateWorldBoundingBox();
            if (KinematicMargins && shape is ColliderShape wide)
            {
                int node = ((IDynamicTreeProxy)shape).NodePtr;
                var nodes = tree.Nodes;
                if ((uint)node < (uint)nodes.Length && nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox)) continue;
                wide.Widened = true;
                try { tree.Update(shape); }
                finally { wide.Widened = false; }
                shape.UpdateWorldBoundingBox();
            }
            else tree.Update(shape);
        }
    }

    /// <summary>Whether kinematic shapes stand in the tree with a margin
    /// (<see cref="PlaceKinematic"/>); off, each move re-inserts them at once, exactly.</summary>
    internal bool KinematicMargins { get; set; } = true;

    internal void QueuePose(RigidBody rb) => queuedPoses.Add(rb);

    /// <summary>Brings the Jitter bodies of objects moved since the last step or query to their
    /// objects' poses, in the order they were first moved. Every step and query runs it first.</summary>
    internal void FlushPoses()
    {
        Join();
        if (queuedPoses.Count == 0) return;
        for (int i = 0; i < queuedPoses.Count; i++) queuedPoses[i].WriteQueuedPose();
        queuedPoses.Clear();
    }
    internal void BeginTransformWrite() => writeDepth++;
    internal void EndTransformWrite() => writeDepth--;

    internal void OnColliderMoved(Collider col)
    {
        Join();
        if (WritingTransforms || !col.InWorld) return;
        if (col.StaticBody != null) PlaceStatic(col, col.StaticBody);
        else if (col.Body != null)
        {
            RelativePose(col, col.Body, out var offset, out var rotation);
            if (Vector3.DistanceSquared(offset, col.AttachedOffset) > 1e-10f || MathF.Abs(Quaternion.Dot(rotation, col.AttachedRotation)) < 0.9999999f)
                Rebuild(col);
        }
    }

    // ---- bodies ----

    private void AddBody(RigidBody rb)
    {
        if (rb.J != null) return;
        rb.Build(world);
        rb.ListIndex = bodies.Count;
        bodies.Add(rb);
        rb.Transform.Moved += rb.MovedHandler;

        // Colliders already live below this body (added before it, or static until now) join it.
        scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            var col = scratchColliders[i];
            if (!col.Created || !col.IsActive || col is MeshCollider || col.Body == rb) continue;
            if (col.GameObject.GetComponentInParent<RigidBody>() != rb) continue;
            RemoveCollider(col, updateMass: true);
            AttachToBody(col, rb);
        }
        scratchColliders.Clear();
        UpdateMass(rb);
    }

    private void RemoveBody(RigidBody rb)
    {
        if (rb.J == null) return;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var col = rb.Colliders[i];
            col.Transform.Moved -= col.MovedHandler;
            col.Shapes.Clear();
            col.Body = null;
            col.InWorld = false;
            bodyColliders.Remove(col);
        }
        rb.Colliders.Clear();
        rb.Transform.Moved -= rb.MovedHandler;
        var j = rb.J;
        rb.Release();
        world.Remove(j);
        int index = bodies.IndexOf(rb);
        if (index >= 0) bodies.RemoveAt(index);
        rb.ListIndex = -1;
    }

    /// <summary>The body's centre of mass moved: rebuild it with its colliders, keeping velocities.</summary>
    internal void RebuildBody(RigidBody rb)
    {
        Join();
        if (rb.J == null) return;
        scratchColliders.Clear();
        scratchColliders.AddRange(rb.Colliders);
        var live = scratchColliders.ToArray();
        RemoveBody(rb);
        AddBody(rb);
        for (int i = 0; i < live.Length; i++) AddCollider(live[i]);
    }

    /// <summary>Mass and inertia from <see cref="RigidBody.Mass"/> and the solid colliders' shapes
    /// (about the centre of mass, the Jitter body's origin) or the given principal moments.</summary>
    internal void UpdateMass(RigidBody rb)
    {
        Join();
        var j = rb.J;
        if (j == null) return;
        JSymmetricMatrix inertia;
        if (rb.InertiaTensor is Vector3 moments)
        {
            inertia = new JSymmetricMatrix(moments.X, 0f, 0f, moments.Y, 0f, moments.Z);
        }
        else
        {
            var sum = new JSymmetricMatrix(0f, 0f, 0f, 0f, 0f, 0f);
            float shapeMass = 0f;
            for (int c = 0; c < rb.Colliders.Count; c++)
            {
                var col = rb.Colliders[c];
                if (col.IsTrigger) continue;
                for (int s = 0; s < col.Shapes.Count; s++)
                {
                    col.Shapes[s].CalculateMassInertia(out var si, out _, out float sm);
                    sum += si;
                    shapeMass += sm;
                }
            }
            if (shapeMass > 1e-9f) inertia = sum * (rb.Mass / shapeMass);
            else
            {
                float m = 0.1f * rb.Mass; // a solid ball of half a metre
                inertia = new JSymmetricMatrix(m, 0f, 0f, m, 0f, m);
            }
        }
        j.SetMassInertia(inertia, rb.Mass, false);
    }

    // ---- colliders ----

    private void AddCollider(Collider col)
    {
        if (col.InWorld || !col.IsActive) return;
        if (col is MeshCollider) { AddStatic(col); return; }
        var rb = col.GameObject.GetComponentInParent<RigidBody>();
        if (rb == null) AddStatic(col);
        else if (rb.J != null) { AttachToBody(col, rb); UpdateMass(rb); }
        // else: the body on this object is created right after; it takes the collider then.
    }

    private void AttachToBody(Collider col, RigidBody rb)
    {
        RelativePose(col, rb, out var offset, out var rotation);
        col.AttachedOffset = offset;
        col.AttachedRotation = rotation;
        scratchShapes.Clear();
        col.CreateShapes(scratchShapes, offset, JMatrix.CreateFromQuaternion(rotation), col.Transform.LossyScale);
        for (int i = 0; i < scratchShapes.Count; i++)
        {
            col.Shapes.Add(scratchShapes[i]);
            rb.J!.AddShape(scratchShapes[i], MassInertiaUpdateMode.Preserve);
        }
        scratchShapes.Clear();
        col.Body = rb;
        col.ReportBody = rb;
        col.InWorld = true;
        rb.Colliders.Add(col);
        bodyColliders.Add(col);
        col.Transform.Moved += col.MovedHandler;
    }

    /// <summary>The collider's shape centre and rotation in the frame of the body's centre of mass,
    /// from the transforms.</summary>
    private static void RelativePose(Collider col, RigidBody rb, out Vector3 offset, out Quaternion rotation)
    {
        if (col.Transform == rb.Transform)
        {
            // On the body's own object the pose follows from the centres alone. Going through world
            // coordinates would leave rounding noise far from the origin, and a moved kinematic body
            // would rebuild its collider every frame.
            offset = col.Center * rb.Transform.LossyScale - rb.CenterOfMass;
            rotation = Quaternion.Identity;
            return;
        }
        var bodyRotation = rb.Transform.Rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        var com = rb.Transform.Position + Vector3.Transform(rb.CenterOfMass, bodyRotation);
        var center = col.Transform.TransformPoint(col.Center);
        offset = Vector3.Transform(center - com, inverse);
        rotation = Quaternion.Normalize(inverse * col.Transform.Rotation);
    }

    private void AddStatic(Collider col)
    {
        if (col is MeshCollider { IsTrigger: false, Mesh: { } mesh } && TakeKept(mesh, col) is { } body)
        {
            Adopt(col, body);
            return;
        }
        if (col.ParkedBody != null)
        {
            if (NeverTouches(col) && col.Transform.LossyScale == col.ParkedScale)
            {
                Unpark(col);
                return;
            }
            DropParked(col);
        }
        var j = NewStaticBody(col is MeshCollider);
        j.Tag = col;
        col.StaticBody = j;
        PlaceStatic(col, j);
        scratchShapes.Clear();
        JVector offset = col is MeshCollider ? Vector3.Zero : col.Center * col.Transform.LossyScale;
        col.CreateShapes(scratchShapes, offset, JMatrix.Identity, col.Transform.LossyScale);
        if (scratchShapes.Count > 0)
        {
            j.AddShapes(scratchShapes, MassInertiaUpdateMode.Preserve);
            // The body's sleep takes effect at the next step: its shapes rest in the tree from now.
            for (int i = 0; i < scratchShapes.Count; i++) world.DynamicTree.DeactivateProxy(scratchShapes[i]);
        }
        col.Shapes.AddRange(scratchShapes);
        scratchShapes.Clear();
        EnteredStatic(col);
        col.Transform.Moved += col.MovedHandler;
    }

    /// <summary>The last step of putting a static collider in the world, new or kept.</summary>
    private void EnteredStatic(Collider col)
    {
        col.Body = null;
        col.ReportBody = null;
        col.InWorld = true;
        if (col.IsTrigger) staticTriggers.Add(col);
    }

    private JBody NewStaticBody(bool mesh)
    {
        var j = world.CreateRigidBody();
        ContactRoom.Prepare(j, mesh ? ContactRoom.MeshContacts : ContactRoom.PerBody);
        j.MotionType = Jitter2.Dynamics.MotionType.Static;
        // A new body starts awake and a static one only falls asleep after its deactivation time:
        // until then every step refits the bounding box of each of its shapes (the terrain's 65k
        // triangles cost 4-5 ms a step). Asleep at once, its shapes enter the tree as resting proxies.
        j.DeactivationTime = TimeSpan.Zero;
        j.SetActivationState(false);
        return j;
    }

    private static void PlaceStatic(Collider col, JBody j)
    {
        var (position, rotation) = StaticPose(col);
        j.Position = position;
        j.Orientation = rotation;
    }

    /// <summary>Where a static collider's own body stands: a mesh collider's at its centre.</summary>
    private static (Vector3 Position, Quaternion Rotation) StaticPose(Collider col)
    {
        var t = col.Transform;
        var rotation = t.Rotation;
        return (col is MeshCollider ? t.Position + Vector3.Transform(col.Center, rotation) : t.Position, rotation);
    }

    /// <summary>Takes <paramref name="col"/> out of the world; <paramref name="park"/>: it is
    /// only switched off, and a static trigger or ghost keeps its body for when it comes back.</summary>
    private void RemoveCollider(Collider col, bool updateMass, bool park = false)
    {
        if (!col.InWorld)
        {
            if (!park) DropParked(col);
            return;
        }
        if (col is MeshCollider { IsTrigger: false, Mesh: { } mesh } && col.StaticBody != null)
        {
            col.Transform.Moved -= col.MovedHandler;
            Keep(mesh, col);
            col.StaticBody = null;
        }
        else if (col.StaticBody != null)
        {
            if (park && NeverTouches(col)) Park(col);
            else
            {
                col.Transform.Moved -= col.MovedHandler;
                world.Remove(col.StaticBody);
            }
            col.StaticBody = null;
            staticTriggers.Remove(col);
        }
        else if (col.Body is RigidBody rb)
        {
            col.Transform.Moved -= col.MovedHandler;
            if (rb.J != null)
                for (int i = 0; i < col.Shapes.Count; i++) rb.J.RemoveShape(col.Shapes[i], MassInertiaUpdateMode.Preserve);
            rb.Colliders.Remove(col);
            bodyColliders.Remove(col);
            if (updateMass) UpdateMass(rb);
        }
        col.Shapes.Clear();
        col.Body = null;
        col.InWorld = false;
    }

    /// <summary>A trigger or a ghost: its shapes are in no contact, so which ids they hold changes
    /// no contact's order in the solver, and keeping them while it is switched off is safe.</summary>
    private static bool NeverTouches(Collider col) => col.IsTrigger || !col.Collides;

    /// <summary>Keeps a static trigger's or ghost's body (still in the world, with no shapes) and
    /// its shapes while it is switched off: switching it on again then makes nothing new. It stays
    /// subscribed to its transform's moves, which it ignores while it is not in the world.</summary>
    private void Park(Collider col)
    {
        var j = col.StaticBody!;
        for (int i = 0; i < col.Shapes.Count; i++) j.RemoveShape(col.Shapes[i], MassInertiaUpdateMode.Preserve);
        col.ParkedShapes.Clear();
        col.ParkedShapes.AddRange(col.Shapes);
        col.ParkedBody = j;
        col.ParkedScale = col.Transform.LossyScale;
    }

    /// <summary>As <see cref="AddStatic"/> with the kept body and shapes, in the same order of steps.</summary>
    private void Unpark(Collider col)
    {
        var j = col.ParkedBody!;
        col.ParkedBody = null;
        col.StaticBody = j;
        PlaceStatic(col, j);
        var shapes = col.ParkedShapes;
        for (int i = 0; i < shapes.Count; i++) j.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < shapes.Count; i++) world.DynamicTree.DeactivateProxy(shapes[i]);
        col.Shapes.AddRange(shapes);
        shapes.Clear();
        EnteredStatic(col);
    }

    /// <summary>Lets go of a switched-off collider's kept body (it was destroyed, or changed so
    /// that its shapes no longer fit).</summary>
    internal void DropParked(Collider col)
    {
        Join();
        if (col.ParkedBody is not { } j) return;
        col.ParkedBody = null;
        col.ParkedShapes.Clear();
        col.Transform.Moved -= col.MovedHandler;
        world.Remove(j);
    }

    /// <summary>A live collider's size, centre, trigger flag or place on its body changed.</summary>
    internal void Rebuild(Collider col)
    {
        Join();
        if (!col.InWorld) return;
        RemoveCollider(col, updateMass: false);
        AddCollider(col);
        if (col.Body == null && col.GameObject.GetComponentInParent<RigidBody>() is { J: not null } rb) UpdateMass(rb);
    }

    // ---- static meshes kept for reuse ----

    /// <summary>Shapes added to a static mesh body per slice of <see cref="RunPreparation"/>.</summary>
    private const int PreparationSlice = 128;

    /// <summary>
    /// Starts building, ahead of need, the static body that a <see cref="MeshCollider"/> over
    /// <paramref name="mesh"/> will stand on when it is created with its object at
    /// <paramref name="position"/> and <paramref name="rotation"/> (centre included): the body and
    /// its triangles enter the world a slice at a time (<see cref="RunPreparation"/>, which the
    /// engine runs between frames), touching nothing, and the collider takes the body as it is
    /// instead of building its own. The body is made as the collider would make it, in the same
    /// order, so the world is the same either way. A mesh collider that leaves the world keeps its
    /// body so for the next one over the same mesh and pose (a scene load does not build the
    /// terrain's again). Asking again for a mesh already kept at another pose drops that body.
    /// </summary>
    public void PrepareStaticMesh(PhysicsMesh mesh, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Join();
        Prepare(mesh, position, rotation);
    }

    /// <summary>
    /// As <see cref="PrepareStaticMesh"/> with the whole body built at once, on a worker thread,
    /// the mesh taken from <paramref name="mesh"/> there (it may wait for its data): for a game
    /// that starts straight into a scene standing on the mesh, while its window and the rest of
    /// its data come up. The world waits for the worker at its next use by anything (a body or
    /// collider coming or going, a step, a query), and a failure of the worker is thrown there.
    /// </summary>
    public void PrepareStaticMeshInBackground(Func<PhysicsMesh> mesh, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Join();
        // Beside it, while the mesh's data is still being made, a small one built the same way in
        // a world of its own, so that the code of the build is compiled and on its way to its
        // optimised form by the time the real one starts.
        Task.Run(WarmStaticMesh);
        building = Task.Run(() =>
        {
            Prepare(mesh(), position, rotation);
            Build(double.PositiveInfinity);
        });
    }

    /// <summary>The worker of <see cref="PrepareStaticMeshInBackground"/>, if one is running.</summary>
    private Task? building;

    /// <summary>Waits for a background build: the world is the main thread's again.</summary>
    private void Join()
    {
        var task = building;
        if (task == null) return;
        building = null;
        task.GetAwaiter().GetResult();
    }

    private void Prepare(PhysicsMesh mesh, Vector3 position, Quaternion rotation)
    {
        for (int i = 0; i < kept.Count; i++)
        {
            if (kept[i].Mesh != mesh) continue;
            if (kept[i].Position == position && kept[i].Rotation == rotation) return;
            Drop(i);
            break;
        }
        var j = NewStaticBody(mesh: true);
        j.Position = position;
        j.Orientation = rotation;
        kept.Add(new KeptMesh(mesh, j, position, rotation));
    }

    /// <summary>Static mesh bodies being built ahead that are not finished yet.</summary>
    public int PendingPreparations
    {
        get
        {
            Join();
            int n = 0;
            for (int i = 0; i < kept.Count; i++) if (!kept[i].Complete) n++;
            return n;
        }
    }

    /// <summary>Adds the triangles of bodies being built ahead for up to
    /// <paramref name="budgetMilliseconds"/> (at least one slice while any is pending).</summary>
    public void RunPreparation(double budgetMilliseconds)
    {
        Join();
        Build(budgetMilliseconds);
    }

    private void Build(double budgetMilliseconds)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < kept.Count; i++)
        {
            var k = kept[i];
            while (!k.Complete)
            {
                AddSlice(k, PreparationSlice);
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds) return;
            }
        }
    }

    /// <summary>A kept body for <paramref name="col"/>'s mesh at the pose the collider would give
    /// its own, finished now if it was still being built; null when there is none (a kept body of
    /// the mesh at another pose is dropped).</summary>
    private JBody? TakeKept(PhysicsMesh mesh, Collider col)
    {
        for (int i = 0; i < kept.Count; i++)
        {
            var k = kept[i];
            if (k.Mesh != mesh) continue;
            var (position, rotation) = StaticPose(col);
            if (k.Position != position || k.Rotation != rotation)
            {
                Drop(i);
                return null;
            }
            while (!k.Complete) AddSlice(k, int.MaxValue);
            kept.RemoveAt(i);
            return k.Body;
        }
        return null;
    }

    private void Adopt(Collider col, JBody j)
    {
        j.Tag = col;
        col.StaticBody = j;
        foreach (var shape in j.Shapes)
        {
            ((ColliderTriangle)shape).Collider = col;
            col.Shapes.Add(shape);
        }
        EnteredStatic(col);
        col.Transform.Moved += col.MovedHandler;
    }

    private void Keep(PhysicsMesh mesh, Collider col)
    {
        var j = col.StaticBody!;
        j.Tag = null;
        for (int i = 0; i < col.Shapes.Count; i++) ((ColliderTriangle)col.Shapes[i]).Collider = null;
        // One kept body per mesh: an older one (at another pose) goes.
        for (int i = kept.Count - 1; i >= 0; i--)
            if (kept[i].Mesh == mesh) Drop(i);
        var (position, rotation) = StaticPose(col);
        kept.Add(new KeptMesh(mesh, j, position, rotation, added: mesh.TriangleCount));
    }

    private void Drop(int index)
    {
        world.Remove(kept[index].Body);
        kept.RemoveAt(index);
    }

    private void AddSlice(KeptMesh k, int count)
    {
        var mesh = k.Mesh.Mesh;
        int end = (int)Math.Min((long)k.Added + count, k.Mesh.TriangleCount);
        scratchShapes.Clear();
        for (int i = k.Added; i < end; i++) scratchShapes.Add(new ColliderTriangle(null, mesh, i));
        k.Body.AddShapes(scratchShapes, MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < scratchShapes.Count; i++) world.DynamicTree.DeactivateProxy(scratchShapes[i]);
        scratchShapes.Clear();
        k.Added = end;
    }

    /// <summary>A static mesh body with no collider: built ahead, or left by a mesh collider for the next one.</summary>
    private sealed class KeptMesh(PhysicsMesh mesh, JBody body, Vector3 position, Quaternion rotation, int added = 0)
    {
        public PhysicsMesh Mesh { get; } = mesh;
        public JBody Body { get; } = body;
        public Vector3 Position { get; } = position;
        public Quaternion Rotation { get; } = rotation;
        public int Added { get; set; } = added;
        public bool Complete => Added >= Mesh.TriangleCount;
    }

    /// <summary>Triggers and ghosts never collide: pairs with such a shape skip the contact test;
    /// nor do the triangles of a kept static mesh body, which stand for no collider.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is ColliderTriangle { Collider: null } || proxyB is ColliderTriangle { Collider: null }) return false;
            var a = Shapes.ColliderOf(proxyA);
            var b = Shapes.ColliderOf(proxyB);
            return !(a is { IsTrigger: true } or { Collides: false } || b is { IsTrigger: true } or { Collides: false });
        }
    }
}
