using Raylib_cs;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// Whether a GL context exists in this process, and which one. Meshes and textures are plain data
/// until the window host draws them; they upload on first draw and remember the context they
/// uploaded into, so a window opened a second time in one process uploads afresh. Main thread only.
/// </summary>
internal static class GpuContext
{
    /// <summary>True between the window host's InitWindow and CloseWindow.</summary>
    public static bool Ready { get; private set; }

    /// <summary>Bumped each time a context opens; 0 means none ever did.</summary>
    public static int Generation { get; private set; }

    /// <summary>GPU objects to free before the context closes (meshes and textures uploaded).</summary>
    private static readonly List<IGpuResource> live = new();

    public static void Opened()
    {
        Generation++;
        Ready = true;
    }

    /// <summary>The texture unit that uploads and sampling changes bind on: no program reads it.</summary>
    public const int SpareTextureUnit = 7;

    /// <summary>
    /// raylib binds a texture to change it (upload, filter, mipmaps) and unbinds it after, on
    /// whichever unit is active. During a frame's drawing that is one of the units the draw state
    /// believes it has filled (the shadow map's, a ground layer's), so the next draws would sample
    /// nothing there: a wrong picture, and on a software renderer a program variant built for the
    /// empty unit. Texture work goes through the spare unit instead; unit 0 is active after it.
    /// </summary>
    public static void UseSpareTextureUnit()
    {
        if (Ready) Rlgl.ActiveTextureSlot(SpareTextureUnit);
    }

    /// <summary>Ends <see cref="UseSpareTextureUnit"/>: unit 0 is active again (raylib's own drawing expects it).</summary>
    public static void LeaveSpareTextureUnit()
    {
        if (Ready) Rlgl.ActiveTextureSlot(0);
    }

    public static void Track(IGpuResource resource) => live.Add(resource);

    /// <summary>Frees every uploaded object, then marks the context gone.</summary>
    public static void Closing()
    {
        for (int i = 0; i < live.Count; i++) live[i].ReleaseGpu();
        live.Clear();
        Ready = false;
    }

    /// <summary>Frees GPU objects whose owners nobody holds any more (called on scene loads).</summary>
    public static void Sweep()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].OwnerAlive) continue;
            live[i].ReleaseGpu();
            live.RemoveAt(i);
        }
    }
}

internal interface IGpuResource
{
    bool OwnerAlive { get; }
    void ReleaseGpu();
}
