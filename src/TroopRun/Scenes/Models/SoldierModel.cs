using System.Numerics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;
using static TroopRun.Scenes.Models.ModelKit;

namespace TroopRun.Scenes.Models;

/// <summary>A soldier figure: helmet, head, torso with pack, arms and legs on hip and shoulder pivots.</summary>
public static class SoldierModel
{
    /// <summary>Standing figures are drawn this much larger than life, so a squad reads from afar
    /// (their colliders are the squad's own, not the figures').</summary>
    public const float StandingScale = 1.2f;

    /// <summary>A standing soldier whose origin is at his feet; returns the figure and its limbs.</summary>
    public static GameObject BuildStanding(Scene scene, GameObject parent, string name, Vector3 position, float yaw, out Gait gait)
    {
        var uniform = Paint(Palette.Uniform, name: "uniform");
        var dark = Paint(Palette.UniformDark);
        var skin = Paint(Palette.Skin);
        var boots = Paint(Palette.Boots);
        var helmet = Paint(Palette.Helmet);

        var root = Pivot(scene, parent, name, position, new Vector3(0, yaw, 0));
        root.Transform.LocalScale = new Vector3(StandingScale);
        root.AddComponent(new BlobShadow { Size = new Vector2(0.8f, 0.8f) });
        Part(scene, root, "Torso", Box(0.46f, 0.6f, 0.26f), uniform, new(0, 1.2f, 0));
        Part(scene, root, "Pack", Box(0.36f, 0.42f, 0.18f), dark, new(0, 1.24f, -0.2f));
        Part(scene, root, "Belt", Box(0.48f, 0.08f, 0.28f), dark, new(0, 0.92f, 0));
        Part(scene, root, "Head", Sphere(0.13f), skin, new(0, 1.65f, 0));
        Part(scene, root, "Helmet", Sphere(0.16f, 6, 10), helmet, new(0, 1.72f, 0), scale: new(1f, 0.65f, 1.05f));
        Part(scene, root, "Rifle", Box(0.06f, 0.08f, 0.8f), Paint(Palette.Steel), new(0.2f, 1.2f, 0.1f), new(-60f, 0, 0));

        var hipL = Pivot(scene, root, "HipL", new(0.12f, 0.9f, 0));
        Part(scene, hipL, "LegL", Box(0.17f, 0.8f, 0.2f), dark, new(0, -0.4f, 0));
        Part(scene, hipL, "BootL", Box(0.18f, 0.12f, 0.28f), boots, new(0, -0.85f, 0.04f));
        var hipR = Pivot(scene, root, "HipR", new(-0.12f, 0.9f, 0));
        Part(scene, hipR, "LegR", Box(0.17f, 0.8f, 0.2f), dark, new(0, -0.4f, 0));
        Part(scene, hipR, "BootR", Box(0.18f, 0.12f, 0.28f), boots, new(0, -0.85f, 0.04f));
        var shoulderL = Pivot(scene, root, "ShoulderL", new(0.3f, 1.45f, 0));
        Part(scene, shoulderL, "ArmL", Box(0.12f, 0.55f, 0.14f), uniform, new(0, -0.27f, 0));
        var shoulderR = Pivot(scene, root, "ShoulderR", new(-0.3f, 1.45f, 0));
        Part(scene, shoulderR, "ArmR", Box(0.12f, 0.55f, 0.14f), uniform, new(0, -0.27f, 0));

        gait = new Gait(hipL, hipR, shoulderL, shoulderR);
        return root;
    }

    /// <summary>A soldier sitting on the bench of the truck's bed, facing across it.</summary>
    public static GameObject BuildSeated(Scene scene, GameObject parent, string name, Vector3 position, float yaw)
    {
        var uniform = Paint(Palette.Uniform, name: "uniform");
        var dark = Paint(Palette.UniformDark);
        var skin = Paint(Palette.Skin);
        var helmet = Paint(Palette.Helmet);
        var root = Pivot(scene, parent, name, position, new Vector3(0, yaw, 0));
        Part(scene, root, "Torso", Box(0.44f, 0.58f, 0.26f), uniform, new(0, 0.75f, 0));
        Part(scene, root, "Thighs", Box(0.4f, 0.16f, 0.45f), dark, new(0, 0.42f, 0.18f));
        Part(scene, root, "Shins", Box(0.38f, 0.42f, 0.16f), dark, new(0, 0.2f, 0.4f));
        Part(scene, root, "Head", Sphere(0.13f), skin, new(0, 1.2f, 0));
        Part(scene, root, "Helmet", Sphere(0.16f, 6, 10), helmet, new(0, 1.27f, 0), scale: new(1f, 0.65f, 1.05f));
        return root;
    }

    /// <summary>The limbs a walk cycle swings.</summary>
    public sealed record Gait(GameObject HipL, GameObject HipR, GameObject ShoulderL, GameObject ShoulderR);
}
