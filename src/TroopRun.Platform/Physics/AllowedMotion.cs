namespace TroopRun.Platform.Physics;

/// <summary>Which axes of a rigid body may move: a cleared flag freezes that axis.</summary>
[Flags]
public enum AllowedMotion
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}
