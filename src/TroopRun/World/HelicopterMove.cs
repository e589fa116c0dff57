using TroopRun.Platform.Mathematics;
using TroopRun.Platform.Scenes;

namespace TroopRun.World;

/// <summary>
/// Flies its object in a straight line to <see cref="Target"/>, 1.2 units a frame (a step per
/// frame, not per second: it does not follow the frame time), landing exactly on it.
/// </summary>
public sealed class HelicopterMove : Component
{
    /// <summary>Units moved each frame.</summary>
    public const float StepPerFrame = 1.2f;

    public Transform? Target;

    protected override void OnFrame() =>
        Transform.Position = Vec.MoveTowards(Transform.Position, Target!.Position, StepPerFrame);
}
