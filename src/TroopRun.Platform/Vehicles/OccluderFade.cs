using TroopRun.Platform.Physics;
using TroopRun.Platform.Rendering;
using TroopRun.Platform.Scenes;

namespace TroopRun.Platform.Vehicles;

/// <summary>
/// Draws the one thing that stands between a camera and what it follows see-through, while it
/// does: the camera passes through traffic and props rather than pulling in, so a bus crossing in
/// front of it would hide the truck. The faded look is a see-through copy of each material, made
/// once per material; the object's own materials come back as soon as it no longer stands between.
/// </summary>
internal sealed class OccluderFade
{
    /// <summary>Opacity of a faded object.</summary>
    public const byte Alpha = 90;

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Material> originals = new();
    private readonly List<bool> ownMaterial = new();
    private readonly Dictionary<Material, Material> faded = new();
    private GameObject? current;

    /// <summary>The object drawn faded now, or null.</summary>
    public GameObject? Current => current;

    /// <summary>Fades <paramref name="occluder"/> (null: nothing), bringing back the last one.</summary>
    public void Show(GameObject? occluder)
    {
        if (ReferenceEquals(occluder, current)) return;
        Restore();
        if (occluder == null || occluder.IsDestroyed) return;
        current = occluder;
        occluder.GetComponentsInChildren(renderers);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            bool own = r.HasOwnMaterial;
            var material = r.DrawnMaterial;
            originals.Add(material);
            ownMaterial.Add(own);
            if (!faded.TryGetValue(material, out var seeThrough))
            {
                seeThrough = material.Clone();
                seeThrough.Transparent = true;
                seeThrough.Color = material.Color.WithAlpha((byte)(material.Color.A * Alpha / 255));
                seeThrough.Name = material.Name + " (faded)";
                faded[material] = seeThrough;
            }
            r.Material = seeThrough;
        }
    }

    /// <summary>Gives the faded object its materials back.</summary>
    public void Restore()
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (ownMaterial[i]) r.Material = originals[i];
            else r.SharedMaterial = originals[i];
        }
        renderers.Clear();
        originals.Clear();
        ownMaterial.Clear();
        current = null;
    }

    /// <summary>The object a collider stands for: its rigid body's (a vehicle), else its own.</summary>
    public static GameObject OwnerOf(Collider c) => c.AttachedBody?.GameObject ?? c.GameObject;
}
