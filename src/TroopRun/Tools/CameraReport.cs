/*
 * Runs the game in headless hosts and measures where the cameras stand, frame by frame. Run calls
 * three measurements in turn: Levels plays with autoplay, FrameRates compares scripted drives from
 * Sample, and Reversing prints angles without affecting the exit code. Host builds the game for
 * all of them and first resets the state shared by the process, so the hosts must be used one
 * after another, not side by side. InsideBox and InsideOther decide whether a point lies within
 * the truck, another collider or the ground.
 */
using TroopRun.Platform.Mathematics;
using System.Globalization;
using System.Numerics;
using TroopRun.Mission;
using TroopRun.Mission.Autoplay;
using TroopRun.Platform;
using TroopRun.Platform.Hosting;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Storage;
using TroopRun.Platform.Vehicles;
using TroopRun.Progress;

namespace TroopRun.Tools;

/// <summary>
/// Measures the driving camera on the real levels, headless, in memory (nothing is saved): the
/// first frames of each level, the eye inside the truck or anything else and the biggest jump
/// between frames while the twenty levels are played by autoplay, the pose at the same game time
/// with frames of 1/20, 1/60 and 1/144 s, and the view while reversing. Prints a table; exits 1
/// when a first frame is more than 15 m from the truck, the eye was inside something, or the
/// frame lengths disagree by 5 cm or more.
/// </summary>
internal static class CameraReport
{
    private const float TimeLimit = AutoplayAll.TimeLimit;

    public static int Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        bool ok = Levels(output, inv);
        // The &= operator does not short-circuit, so the frame rates are measured and printed even
        // when the levels have already failed.
        ok &= FrameRates(output, inv);
        Reversing(output, inv);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Starts a game at the given level. The reset comes first because several games run in one
    /// process, and the level is stored before the host is built because the host starts straight
    /// in the gameplay scene.
    /// </summary>
    private static HeadlessHost Host(int level, bool autoplay, MemoryPreferenceStore store, double frameTime = 1.0 / 60)
    {
        GameState.ResetProcessWide();
        store.SetInt(SavedKeys.CurrentLevel, level);
        var log = new Log { Console = false };
        return new HeadlessHost(new TroopRunGame(new GameSettings { Autoplay = autoplay }), store, log: log, startScene: TroopRunGame.GameplayScene)
        { FrameTime = frameTime };
    }

    /// <summary>False when a first frame stands more than 15 m from the truck or the eye was ever inside something.</summary>
    private static bool Levels(TextWriter output, CultureInfo inv)
    {
        output.WriteLine("level  first: eye-truck(m) facing  first 1.2 s: farthest(m)  frames: in truck  in other  squad cam in  biggest jump(m) at(s)  of the eye from the truck(m) at(s)  result     frames with something see-through");
        int totalInTruck = 0, totalInOther = 0, totalSquad = 0;
        float worstJump = 0f, worstFirst = 0f, worstRelative = 0f;
        for (int level = 1; level <= LevelTable.LevelCount; level++)
        {
            var store = new MemoryPreferenceStore();
            using var host = Host(level, autoplay: true, store);
            // One frame is stepped before measuring, so the distance and facing below describe the
            // first frame. The loop further down therefore counts from 1.
            host.Step();
            var scene = host.Engine.Scenes.Active!;
            var truckObject = scene.Find("PlayerTruck")!;
            var truck = truckObject.Transform;
            var body = truckObject.GetComponent<RigidBody>()!;
            var box = truckObject.GetComponent<BoxCollider>()!;
            var chase = scene.FindAll<ChaseCamera>().Single();
            var squad = scene.Find("Cameraa")!;
            var auto = scene.FindAll<MissionAutoplay>().Single();
            var physics = host.Engine.Physics;

            float firstDistance = Vector3.Distance(chase.Transform.Position, truck.Position);
            // Cosine of the angle between the view direction and the direction to the truck: 1
            // looks straight at it, 0 is side-on, -1 faces away.
            float facing = Vector3.Dot(chase.Transform.Forward, Vector3.Normalize(truck.Position - chase.Transform.Position));
            worstFirst = MathF.Max(worstFirst, firstDistance);
            float farthest = firstDistance;
            int inTruck = 0, inOther = 0, squadIn = 0, fadedFrames = 0;
            var fadedNames = new SortedSet<string>(StringComparer.Ordinal);
            float jump = 0f, jumpAt = 0f;
            // The eye's positions one and two frames back; r1 and r2 hold the same relative to the
            // truck. Two earlier frames are needed to tell a jump from steady motion.
            Vector3 p1 = chase.Transform.Position, p2 = p1;
            Vector3 r1 = p1 - truck.Position, r2 = r1;
            float relJump = 0f, relJumpAt = 0f;
            // Frames in a row with the driving camera active, counting the one stepped above. It
            // returns to 0 when the camera is inactive, so that a cut to another camera and back
            // is not measured as a jump.
            int activeRun = 1;
            int frames = (int)(TimeLimit * 60);
            for (int f = 1; f < frames; f++)
            {
                host.Step();
                double t = host.Engine.Time.Time;
                var eye = chase.Transform.Position;
                bool active = chase.IsActive;
                // Taken whether or not the driving camera is active, unlike the counts below.
                if (t <= 1.2) farthest = MathF.Max(farthest, Vector3.Distance(eye, truck.Position));
                if (active)
                {
                    // The cab view is left out because its eye may be inside the truck's box.
                    if (chase.View != CameraView.Cab && InsideBox(eye, truck, box)) inTruck++;
                    // The truck's own body is ignored here; InsideBox covers it.
                    if (InsideOther(physics, eye, body)) inOther++;
                    if (chase.Faded is { } faded)
                    {
                        fadedFrames++;
                        // Keeps only the leading letters, so that numbered copies share one entry:
                        // "Tree12" and "Tree7" would both be listed as "Tree".
                        fadedNames.Add(new string(faded.Name.TakeWhile(char.IsLetter).ToArray()));
                    }
                    activeRun++;
                    // The change of the frame's motion: a steady glide is 0, a jump shows as its size.
                    var rel = eye - body.InterpolatedPose(host.Engine.Time.Interpolation).Position;
                    // The counter was raised just above, so 3 means that both remembered positions
                    // belong to this unbroken run. The first half second is left out of the jumps.
                    if (activeRun >= 3 && t > 0.5)
                    {
                        // Second difference of the last three positions. Along one axis, 0, 0.1,
                        // 0.2 gives 0.2 - 0.2 + 0 = 0, while 0, 0.1, 0.5 gives 0.5 - 0.2 + 0 =
                        // 0.3, the unexpected part of the move.
                        float rj = (rel - 2f * r1 + r2).Length();
                        if (rj > relJump) { relJump = rj; relJumpAt = (float)t; }
                        float j = (eye - 2f * p1 + p2).Length();
                        if (j > jump) { jump = j; jumpAt = (float)t; }
                        // Details of jumps above 5 cm go to the error stream on request, which
                        // keeps the table on the output unbroken.
                        if (j > 0.05f && Environment.GetEnvironmentVariable("TROOPRUN_CAMERA_DEBUG") == "1")
                        {
                            physics.CheckSphere(eye, 1.5f, out var near, ColliderLayers.All & ~ColliderLayers.Ground, body);
                            // The box's centre is local to the truck, so it is rotated and moved
                            // into the world before the line to the eye is taken.
                            var toEye = eye - (truck.Position + Vector3.Transform(box.Center, truck.Rotation));
                            bool blocked = physics.Raycast(truck.Position + Vector3.Transform(box.Center, truck.Rotation), toEye, toEye.Length(), out var h, ColliderLayers.All, body);
                            Console.Error.WriteLine(string.Create(inv, $"  level {level} t {t:0.000} jump {j:0.000} rel {(rel - 2f * r1 + r2).Length():0.000} truck {body.InterpolatedPose(host.Engine.Time.Interpolation).Position} eye {eye} dist {toEye.Length():0.00} near {near?.GameObject.Name}({near?.Layer}) ray {(blocked ? h.Collider.GameObject.Name + "(" + h.Collider.Layer + ") at " + h.Distance.ToString("0.00", inv) : "-")}"));
                        }
                    }
                    // The older position must take the newer one's value before that is
                    // overwritten; the other way round both would hold the current frame and the
                    // jump would come out wrong.
                    p2 = p1;
                    p1 = eye;
                    r2 = r1;
                    r1 = rel;
                }
                else activeRun = 0;
                // Nothing is ignored for the squad camera, so standing inside the truck counts
                // against it too.
                if (squad.ActiveInHierarchy && InsideOther(physics, squad.Transform.Position, null))
                {
                    squadIn++;
                    if (Environment.GetEnvironmentVariable("TROOPRUN_CAMERA_DEBUG") == "1")
                    {
                        physics.CheckSphere(squad.Transform.Position, 0.05f, out var what, ColliderLayers.All & ~ColliderLayers.Ground);
                        Console.Error.WriteLine(string.Create(inv, $"  level {level} t {t:0.000} squad camera at {squad.Transform.Position} in {what?.GameObject.Name ?? "the ground"}"));
                    }
                }
                // Checked after measuring, so the final frame is included. A level that fails or
                // runs out of time still gets its row.
                if (auto.Current is MissionAutoplay.Phase.Completed or MissionAutoplay.Phase.Failed) break;
            }
            totalInTruck += inTruck;
            totalInOther += inOther;
            totalSquad += squadIn;
            worstJump = MathF.Max(worstJump, jump);
            worstRelative = MathF.Max(worstRelative, relJump);
            output.WriteLine(string.Create(inv,
                $"{level,5}  {firstDistance,19:0.0} {facing,6:0.00}  {farthest,24:0.0}  {inTruck,15}  {inOther,8}  {squadIn,12}  {jump,15:0.000} {jumpAt,5:0.0}  {relJump,28:0.000} {relJumpAt,5:0.0}  {auto.Current.ToString().ToLowerInvariant(),-9}  {fadedFrames,6} {string.Join(",", fadedNames)}"));
        }
        output.WriteLine(string.Create(inv,
            $"all levels: first frame at most {worstFirst:0.0} m from the truck; {totalInTruck} frames with the eye in the truck, {totalInOther} in something else, {totalSquad} for the squad camera; biggest jump {worstJump:0.000} m, of the eye from the truck {worstRelative:0.000} m"));
        output.WriteLine();
        // Only the first-frame distance and the inside counts decide. Jump sizes and the levels'
        // outcomes are printed but not judged.
        return worstFirst <= 15f && totalInTruck == 0 && totalInOther == 0 && totalSquad == 0;
    }

    /// <summary>
    /// Brings the point into the truck's own axes, where the box is aligned, and compares it with
    /// the half size. The conjugate undoes the rotation because the quaternion has unit length. A
    /// point exactly on a face counts as outside.
    /// </summary>
    private static bool InsideBox(Vector3 point, Transform truck, BoxCollider box)
    {
        var local = Vector3.Transform(point - truck.Position, Quaternion.Conjugate(truck.Rotation)) - box.Center;
        var half = box.Size * 0.5f;
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    /// <summary>
    /// Tests a 5 cm sphere against all layers but the ground, then looks for ground above the
    /// point. For a point at height 10 the ray runs from 510 down to -490; a hit at 12 means the
    /// point is buried, a hit at 9 or no hit means it is not.
    /// </summary>
    private static bool InsideOther(PhysicsWorld physics, Vector3 point, RigidBody? ignore)
    {
        if (physics.CheckSphere(point, 0.05f, out var c, ColliderLayers.All & ~ColliderLayers.Ground, ignore) && c != null) return true;
        // Under the ground: the terrain's surface lies above the point.
        return physics.Raycast(new Vector3(point.X, point.Y + 500f, point.Z), -Vec.Up, 1000f, out var hit, ColliderLayers.Ground)
            && hit.Point.Y > point.Y;
    }

    /// <summary>False when, with the truck's motion the same, the camera differs by 5 cm or more.</summary>
    private static bool FrameRates(TextWriter output, CultureInfo inv)
    {
        output.WriteLine("level  seconds  largest difference of the camera's position at the same game time (m): 1/20 vs 1/60, 1/144 vs 1/60  (truck)");
        bool ok = true;
        foreach (int level in new[] { 2, 3, 8, 10, 12, 17 })
        {
            const double seconds = 40;
            // Each call replays the same keys on a fresh game, one after another, and only the
            // frame length differs. Equal indexes in the three lists are therefore the same game
            // time and can be compared directly.
            var at60 = Sample(level, 1.0 / 60, seconds, out var truck60);
            var at20 = Sample(level, 1.0 / 20, seconds, out var truck20);
            var at144 = Sample(level, 1.0 / 144, seconds, out var truck144);
            float d20 = 0f, d144 = 0f, truckDiff = 0f;
            // Prints the truck's three positions for every eighth sample, 2 s apart, to show where
            // the drives part.
            if (Environment.GetEnvironmentVariable("TROOPRUN_CAMERA_DEBUG") == "1")
                for (int i = 0; i < at60.Count; i += 8)
                    Console.Error.WriteLine(string.Create(inv, $"  {level} {i / 4.0:0.00}s truck {truck20[i]} {truck60[i]} {truck144[i]}"));
            for (int i = 0; i < at60.Count; i++)
            {
                d20 = MathF.Max(d20, Vector3.Distance(at60[i], at20[i]));
                d144 = MathF.Max(d144, Vector3.Distance(at60[i], at144[i]));
                truckDiff = MathF.Max(truckDiff, MathF.Max(Vector3.Distance(truck60[i], truck20[i]), Vector3.Distance(truck60[i], truck144[i])));
            }
            output.WriteLine(string.Create(inv, $"{level,5}  {seconds,7:0}  {d20,10:0.000}  {d144,10:0.000}   truck {truckDiff:0.000000} m"));
            // The camera is judged only where the truck itself agreed to within 1 cm, because a
            // different drive would move the camera too. With the truck 0.02 m apart, a camera
            // difference of 0.3 m does not fail the level; with the truck 0.001 m apart it does.
            if (truckDiff < 0.01f && (d20 >= 0.05f || d144 >= 0.05f)) ok = false;
        }
        output.WriteLine();
        return ok;
    }

    /// <summary>Keys held in each quarter second of the scripted drive: throttle throughout, a
    /// weave of the steering, and a stretch of reversing. Keys change at odd quarter seconds, which
    /// every frame length reaches and no physics step falls on, so each step sees the same keys.</summary>
    private static (bool W, bool S, bool A, bool D) DriveAt(int quarter)
    {
        // Changes fall on odd quarter seconds: half-way between physics steps, clear of rounding.
        int s = (quarter + 1) / 4;
        // s rises at quarters 3, 7, 11 and so on, that is at 0.75 s, 1.75 s, 2.75 s. Reversing
        // covers s = 24 to 29, from 23.75 s to 29.75 s, with left held at 24, 25, 28 and 29.
        if (s >= 24 && s < 30) return (false, true, s % 4 < 2, false);
        // The weave repeats every 8 values of s: left at 2 and 3, right at 5 and 6, straight
        // otherwise. For example s = 10 leaves 2 and steers left.
        return (true, false, s % 8 is 2 or 3, s % 8 is 5 or 6);
    }

    /// <summary>The camera's and the truck's drawn positions every quarter second (a time all three frame lengths reach exactly).</summary>
    private static List<Vector3> Sample(int level, double frameTime, double seconds, out List<Vector3> truckAt)
    {
        var store = new MemoryPreferenceStore();
        using var host = Host(level, autoplay: false, store, frameTime);
        var list = new List<Vector3>();
        truckAt = new List<Vector3>();
        // Gives 5, 15 or 36 frames for 1/20, 1/60 and 1/144 s. Rounding comes before the cast
        // because the cast cuts off, and a quotient a hair below 15 would become 14.
        int perQuarter = (int)Math.Round(0.25 / frameTime);
        int quarters = (int)(seconds / 0.25);
        var scene = host.Engine.Scenes.Active!;
        var chase = scene.FindAll<ChaseCamera>().Single();
        var body = scene.Find("PlayerTruck")!.GetComponent<RigidBody>()!;
        var input = host.Input;
        // Optionally switches the path followers off before the first step, to see the differences
        // without them.
        if (Environment.GetEnvironmentVariable("TROOPRUN_CAMERA_NOTRAFFIC") == "1")
            foreach (var car in scene.FindAll<World.PathFollowerr>()) car.GameObject.SetActive(false);
        // Keys are set before the quarter is stepped and positions read after it, so entry q
        // belongs to the end of its quarter: entry 0 is 0.25 s into the drive.
        for (int q = 0; q < quarters; q++)
        {
            var (w, back, left, right) = DriveAt(q);
            input.SetHeld(Platform.Input.Key.W, w);
            input.SetHeld(Platform.Input.Key.S, back);
            input.SetHeld(Platform.Input.Key.A, left);
            input.SetHeld(Platform.Input.Key.D, right);
            host.Step(perQuarter);
            list.Add(chase.Transform.Position);
            truckAt.Add(body.InterpolatedPose(host.Engine.Time.Interpolation).Position);
        }
        return list;
    }

    /// <summary>
    /// Lets the game run for one second, presses both keys, then takes the angle after each of six
    /// further seconds. The figures are for reading only and nothing is returned.
    /// </summary>
    private static void Reversing(TextWriter output, CultureInfo inv)
    {
        output.Write("reversing (level 2, S held, steering left): degrees of the camera off the truck's tail at");
        var store = new MemoryPreferenceStore();
        using var host = Host(2, autoplay: false, store);
        host.Step(60);
        var scene = host.Engine.Scenes.Active!;
        var chase = scene.FindAll<ChaseCamera>().Single();
        var truck = scene.Find("PlayerTruck")!.Transform;
        host.Input.Press(Platform.Input.Key.S);
        host.Input.Press(Platform.Input.Key.A);
        var line = new System.Text.StringBuilder();
        for (int s = 1; s <= 6; s++)
        {
            host.Step(60);
            var toCamera = chase.Transform.Position - truck.Position;
            var tail = -truck.Forward;
            // Heights are dropped before normalising, so the angle is purely horizontal and the
            // camera's elevation does not add to it.
            toCamera.Y = tail.Y = 0f;
            // 0° is straight behind the truck, 90° beside it and 180° in front. The clamp matters
            // because rounding can push the dot product just past 1, where Acos returns NaN.
            float deg = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(toCamera), Vector3.Normalize(tail)), -1f, 1f)) * 180f / MathF.PI;
            line.Append(string.Create(inv, $"  {s} s: {deg:0}°"));
        }
        output.WriteLine(line.ToString());
    }
}
