using System.Globalization;
using System.Numerics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Timing;
using TroopRun.Platform.Ui;
using TroopRun.Progress;
using TroopRun.Scenes.Models;

namespace TroopRun.Replays;

/// <summary>
/// The level's best run, driven beside the player by a see-through truck. It is drawn from the
/// run's kept poses, one step of the run per physics step of this level, and is never simulated:
/// it has no body and no collider, so it pushes nothing and no trigger hears it. When the player's
/// squad is called at the pickup, and when the level completes, the HUD says how far ahead of the
/// best run (or behind it) the player is, in seconds. The player's "TroopRun.Ghost" setting hides it.
/// </summary>
public sealed class GhostTruck : Component
{
    public Replay Best = null!;

    /// <summary>The see-through model (a child of this object, shown or hidden with the setting).</summary>
    public GameObject Model = null!;

    /// <summary>The player's truck: its run so far says when its squad was called.</summary>
    public RigidBody Truck = null!;
    public ReplayRecorder? Recorder;
    public Mission.LevelClock? Clock;

    /// <summary>The HUD line for the lead; null: none shown.</summary>
    public Text? Gap;

    /// <summary>The model's materials, see-through copies of the truck's own.</summary>
    public List<Material> Materials { get; } = new();

    /// <summary>Opacity far from the player's truck, and close to it (where the two overlap).</summary>
    public const float FarAlpha = 0.42f, NearAlpha = 0.16f;

    /// <summary>Seconds the lead at the pickup stays on the HUD.</summary>
    public const float GapSeconds = 8f;

    /// <summary>Steps of this level so far (the ghost's place in its run).</summary>
    public int Steps { get; private set; }

    /// <summary>The player's lead at the pickup and at the destination, seconds (negative: ahead);
    /// null until the checkpoint is reached by the player.</summary>
    public double? PickupGap { get; private set; }
    public double? DestinationGap { get; private set; }

    private int bestPickupStep = -1;
    private float gapShownFor;
    private float alpha = -1f;
    private Action? completed;

    protected override void OnSceneStart()
    {
        var steps = Best.Steps;
        for (int i = 0; i < steps.Length; i++)
            if (steps[i].Frozen) { bestPickupStep = i; break; }
        if (Clock != null) Clock.Completed += completed ??= OnCompleted;
        Gap?.GameObject.SetActive(false);
        Model.SetActive(PlayerSettings.For(Engine).GhostShown);
        PlayerSettings.For(Engine).Changed += settingsChanged ??= FollowSetting;
        Place(0.0);
    }

    protected override void OnDestroyed()
    {
        if (settingsChanged != null) PlayerSettings.For(Engine).Changed -= settingsChanged;
    }

    private Action? settingsChanged;

    /// <summary>The settings screen (from the pause panel too) shows or hides it at once.</summary>
    private void FollowSetting()
    {
        bool shown = PlayerSettings.For(Engine).GhostShown;
        if (Model.ActiveSelf != shown) Model.SetActive(shown);
    }

    protected override void OnPhysicsStep()
    {
        Steps++;
        if (PickupGap != null || bestPickupStep < 0 || Recorder is not { } r || r.Run.StepCount == 0) return;
        if (!r.Run.Step(r.Run.StepCount - 1).Frozen) return;
        PickupGap = (r.Run.StepCount - 1 - bestPickupStep) * (double)GameTime.PhysicsStep;
        Show(PickupGap.Value, "PICKUP");
    }

    private void OnCompleted()
    {
        if (DestinationGap != null || Clock == null || !Best.Completed) return;
        DestinationGap = (Clock.Steps - Best.CompletionStep) * (double)GameTime.PhysicsStep;
        Show(DestinationGap.Value, "FINISH");
        gapShownFor = float.PositiveInfinity;
    }

    protected override void OnLateFrame()
    {
        if (Gap != null && gapShownFor > 0f)
        {
            gapShownFor -= Time.DeltaTime;
            if (gapShownFor <= 0f) Gap.GameObject.SetActive(false);
        }
        if (!Model.ActiveSelf) return;
        // Drawn like the truck: between its last two steps.
        var pose = Place(Steps - 1 + Time.Interpolation);
        float near = Vector3.Distance(pose.Position, Truck.Position);
        SetAlpha(float.Lerp(NearAlpha, FarAlpha, Math.Clamp((near - 4f) / 8f, 0f, 1f)));
    }

    /// <summary>Shows or hides the ghost and stores the choice.</summary>
    public void SetShown(bool shown)
    {
        Model.SetActive(shown);
        PlayerSettings.For(Engine).SetGhostShown(shown);
    }

    private Pose Place(double step)
    {
        var pose = Best.PoseAt(Math.Max(0.0, step));
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        return pose;
    }

    private void SetAlpha(float a)
    {
        if (MathF.Abs(a - alpha) < 0.01f) return;
        alpha = a;
        byte value = (byte)Math.Clamp(MathF.Round(a * 255f), 0f, 255f);
        foreach (var m in Materials) m.Color = m.Color.WithAlpha(value);
    }

    private void Show(double gap, string where)
    {
        if (Gap == null) return;
        Gap.Value = GapText(gap, where);
        Gap.Color = gap <= 0 ? UiPalette.Success : UiPalette.Danger;
        Gap.GameObject.SetActive(true);
        gapShownFor = GapSeconds;
    }

    /// <summary>"PICKUP  -1.24 s" ahead of the best run, "+0.30 s" behind it.</summary>
    public static string GapText(double gap, string where) =>
        where + "  " + (gap <= 0 ? "-" : "+") + Math.Abs(gap).ToString("0.00", CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// The ghost for <paramref name="best"/>: the truck's model on an object of its own, every part
    /// drawn see-through and pale, without its shadow or its seated squad, with no collider or body.
    /// </summary>
    public static GhostTruck Build(Scene scene, Replay best, RigidBody truck)
    {
        var holder = scene.Create("GhostTruck");
        var model = scene.Create("GhostModel", holder);
        var parts = TruckModel.Build(scene, model);
        parts.SeatedSquad.SetActive(false);
        var ghost = holder.AddComponent(new GhostTruck { Best = best, Model = model, Truck = truck });

        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers);
        var copies = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        foreach (var r in renderers)
        {
            if (r.SharedMaterial is not { } original) continue;
            if (!copies.TryGetValue(original, out var copy))
            {
                copy = original.Clone();
                copy.Name = original.Name + " (ghost)";
                copy.Transparent = true;
                // Paler than the truck, so it reads as a ghost against the olive of the real one.
                var c = original.Color;
                copy.Color = new Color32((byte)((c.R + 2 * 220) / 3), (byte)((c.G + 2 * 232) / 3), (byte)((c.B + 2 * 240) / 3), (byte)(FarAlpha * 255f));
                copies.Add(original, copy);
                ghost.Materials.Add(copy);
            }
            r.SharedMaterial = copy;
        }
        var shadows = new List<BlobShadow>();
        model.GetComponentsInChildren(shadows);
        foreach (var s in shadows) s.Enabled = false;
        return ghost;
    }
}
