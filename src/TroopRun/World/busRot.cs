using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>Spins its object about its own vertical axis, 50 degrees a frame the negative way (a
/// step per frame, not scaled by the frame time): rotors and fans.</summary>
public sealed class busRot : Component
{
    private float speed = 50f;

    protected override void OnFrame() => Transform.Rotate(0f, -speed, 0f);
}
