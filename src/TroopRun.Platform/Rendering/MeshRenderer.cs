using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Draws <see cref="Mesh"/> at its object's transform with a material. Many renderers may be
/// authored with one <see cref="SharedMaterial"/>; the first read of <see cref="Material"/> gives
/// this renderer its own copy, so changing it (a new texture, a colour) touches this renderer only.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? shared;
    private Material? own;

    public Mesh? Mesh { get; set; }

    /// <summary>Off skips drawing (the object keeps running).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The material as authored, possibly shared with other renderers. Setting it drops
    /// this renderer's own copy, if it had one.</summary>
    public Material? SharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            own = null;
        }
    }

    /// <summary>This renderer's own material: a copy of <see cref="SharedMaterial"/> made on first
    /// read (of the default grey when none was set). Setting it makes the value this renderer's own.</summary>
    public Material Material
    {
        get => own ??= (shared ?? Rendering.Material.Default).Clone();
        set => own = value;
    }

    /// <summary>What draws: the own copy if one was made, else the shared material, else the default.</summary>
    internal Material DrawnMaterial => own ?? shared ?? Rendering.Material.Default;

    /// <summary>True once this renderer holds its own copy.</summary>
    public bool HasOwnMaterial => own != null;

    public MeshRenderer() { }

    public MeshRenderer(Mesh mesh, Material? material)
    {
        Mesh = mesh;
        shared = material;
    }
}
