using System.Numerics;
using TroopRun.Platform.Input;
using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Physics;
using TroopRun.Platform.Scenes;
using TroopRun.Platform.Ui;
using TroopRun.Platform.Vehicles;

namespace TroopRun.Mission;

/// <summary>
/// Puts the truck back on the road: through a short fade it is placed at rest on the road a few
/// metres behind where it was along its way (see <see cref="FindSpot"/>), facing along the road.
/// The player asks for it (R, the gamepad's Back, the pause panel's button, the HUD's offer), and it
/// is offered by itself when the truck has lain on its side or roof, or stood pushing against the
/// edge of the map, for <see cref="StuckSeconds"/>, and done by itself when the truck has been
/// outside the map or under the ground for <see cref="LostSeconds"/>. While the truck's position is frozen (the squad boarding or getting
/// off) it does nothing. It moves the truck only: no mission counter or flag changes.
/// </summary>
public sealed class TruckReset : Component
{
    /// <summary>Seconds on the side or roof before the reset is offered.</summary>
    public const float StuckSeconds = 3f;

    /// <summary>Seconds outside the map or under the ground before the truck is put back by itself.</summary>
    public const float LostSeconds = 1f;

    /// <summary>Seconds of the fade to dark, and as long again back.</summary>
    public const float FadeSeconds = 0.3f;

    /// <summary>The truck counts as on its side when its up axis leans more than this from the vertical (degrees).</summary>
    public const float SideDegrees = 60f;

    public const string SideMessage = "The truck is on its side. Press R to put it back on the road";
    public const string RoofMessage = "The truck is on its roof. Press R to put it back on the road";
    public const string EdgeMessage = "The edge of the map. Back up, or press R to put the truck back on the road";
    public const string LostMessage = "The truck left the map. Putting it back on the road\u2026";

    public VehicleController? Truck;

    /// <summary>Where to put the truck: given its position and nose, a road point and the
    /// direction along the road to face; null when there is none.</summary>
    public Func<Vector3, Vector3, (Vector3 Position, Vector3 Facing)?>? FindSpot;

    /// <summary>Ground height at (x, z), and whether a point is inside the playable area.</summary>
    public Func<float, float, float>? GroundHeight;
    public Func<Vector3, bool>? InsideMap;

    /// <summary>The HUD while the level is played: nothing is offered or done while it is hidden
    /// (the level is over, or paused).</summary>
    public GameObject? PlayUi;

    /// <summary>The notice (shown with <see cref="Message"/> and the <see cref="OfferButton"/>) and the veil of the fade.</summary>
    public GameObject? Notice;
    public Text? Message;
    public GameObject? OfferButton;
    public GameObject? FadeScreen;
    public Panel? Veil;

    /// <summary>Metres under the ground (of the truck's origin) that count as fallen through it.</summary>
    public float BelowGround = 3f;

    /// <summary>The truck counts as against the edge when a point this far (m) ahead of its nose,
    /// or behind its tail, is outside the map.</summary>
    public float EdgeReach = 6f;

    /// <summary>Below this speed (km/h) with a pedal held, a truck against the edge counts as stuck there.</summary>
    public float BlockedSpeed = 3f;

    private float stuck, blocked, lost, fade = -1f;
    private bool placedInFade;
    private string? shown;

    /// <summary>A reset is on its way (the fade runs).</summary>
    public bool Busy => fade >= 0f;

    /// <summary>How many times the truck was put back in this scene.</summary>
    public int Resets { get; private set; }

    /// <summary>The truck's position is frozen (squad boarding or getting off): no reset then.</summary>
    public bool Frozen => Truck?.Body is { } b && (b.AllowedMotion & AllowedMotion.Position) != AllowedMotion.Position;

    /// <summary>Asks for a reset; true when one starts.</summary>
    public bool Request()
    {
        if (Truck == null || Busy || Frozen || PlayUi is { ActiveInHierarchy: false }) return false;
        fade = 0f;
        placedInFade = false;
        return true;
    }

    protected override void OnSceneStart()
    {
        shown = null;
        if (Notice != null) Notice.SetActive(false);
        if (OfferButton != null) OfferButton.SetActive(false);
        if (FadeScreen != null) FadeScreen.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Truck == null) return;
        float dt = Time.DeltaTime;
        if (Busy) { Fade(Time.UnscaledDeltaTime); return; }
        if (PlayUi is { ActiveInHierarchy: false } || Frozen)
        {
            stuck = blocked = lost = 0f;
            Show(null);
            return;
        }

        var t = Truck.Transform;
        var p = t.Position;
        bool outside = InsideMap != null && !InsideMap(p);
        bool under = GroundHeight != null && p.Y < GroundHeight(p.X, p.Z) - BelowGround;
        lost = outside || under ? lost + dt : 0f;
        if (lost > LostSeconds)
        {
            Show(LostMessage, offer: false);
            lost = 0f;
            Request();
            return;
        }

        float up = t.Up.Y;
        stuck = up < MathF.Cos(SideDegrees * MathF.PI / 180f) ? stuck + dt : 0f;
        blocked = AgainstTheEdge(p, t.Forward) ? blocked + dt : 0f;
        if (stuck > StuckSeconds) Show(up < -0.3f ? RoofMessage : SideMessage, offer: true);
        else if (blocked > StuckSeconds) Show(EdgeMessage, offer: true);
        else if (shown != LostMessage) Show(null);
    }

    /// <summary>A pedal held, barely moving, and the edge of the map just ahead of the nose or
    /// behind the tail: the truck is pushing against the wall there.</summary>
    private bool AgainstTheEdge(Vector3 p, Vector3 nose)
    {
        var truck = Truck!;
        if (InsideMap == null || truck.SpeedKmh >= BlockedSpeed) return false;
        if (truck.Throttle < 0.1f && truck.Brake < 0.1f) return false;
        nose.Y = 0f;
        if (nose.LengthSquared() < 1e-6f) return false;
        nose = Vector3.Normalize(nose) * EdgeReach;
        return !InsideMap(p + nose) || !InsideMap(p - nose);
    }

    /// <summary>Dark in, place, light out; on unscaled time, so it finishes even if the game is paused meanwhile.</summary>
    private void Fade(float dt)
    {
        fade += dt;
        float half = FadeSeconds;
        if (FadeScreen != null && !FadeScreen.ActiveSelf) FadeScreen.SetActive(true);
        if (!placedInFade && fade >= half)
        {
            placedInFade = true;
            PutBack();
        }
        float alpha = fade < half ? fade / half : 1f - (fade - half) / half;
        if (Veil != null) Veil.Color = new UiColor(10, 13, 6, (byte)(255f * Math.Clamp(alpha, 0f, 1f)));
        if (fade >= 2f * half)
        {
            fade = -1f;
            if (FadeScreen != null) FadeScreen.SetActive(false);
            Show(null);
        }
    }

    /// <summary>Places the truck at its spot now (what the fade does half way).</summary>
    public void PutBack()
    {
        var truck = Truck;
        if (truck == null || Frozen) return;
        var t = truck.Transform;
        var spot = FindSpot?.Invoke(t.Position, t.Forward);
        if (spot is not { } s) return;
        var facing = new Vector3(s.Facing.X, 0f, s.Facing.Z);
        if (facing.LengthSquared() < 1e-6f) facing = new Vector3(t.Forward.X, 0f, t.Forward.Z);
        if (facing.LengthSquared() < 1e-6f) facing = Vector3.UnitZ;
        float yaw = MathF.Atan2(facing.X, facing.Z) * (180f / MathF.PI);
        var position = s.Position;
        if (GroundHeight != null) position.Y = GroundHeight(position.X, position.Z) + 0.2f;
        truck.Place(position, Vec.Euler(0f, yaw, 0f));
        stuck = blocked = lost = 0f;
        Resets++;
    }

    /// <summary>A notice as the player reads it: the messages name the default key, R; with the
    /// reset bound elsewhere they name its keys (<paramref name="keys"/>, as the bindings write them),
    /// and with no key at all the offer's button.</summary>
    public static string Worded(string message, string keys) =>
        keys == "R" ? message : message.Replace("ress R to", keys is "" or "-" ? "ress RESET to" : $"ress {keys} to");

    /// <summary>The reset's keys as the bindings write them, and its gamepad button while a gamepad is there.</summary>
    private string ResetKeys()
    {
        var bindings = InputBindings.For(Engine);
        string keys = bindings.KeysText(InputAction.Reset);
        var pad = bindings.GetPad(InputAction.Reset);
        if (!Engine.Input.GamepadAvailable || pad == PadControl.None) return keys;
        string button = InputBindings.PadName(pad);
        return keys is "" or "-" ? button : keys + " / " + button;
    }

    private void Show(string? message, bool offer = false)
    {
        if (message == shown) return;
        shown = message;
        if (Notice != null) Notice.SetActive(message != null);
        if (message != null && Message != null) Message.Value = Worded(message, ResetKeys());
        if (OfferButton != null) OfferButton.SetActive(offer);
    }
}
