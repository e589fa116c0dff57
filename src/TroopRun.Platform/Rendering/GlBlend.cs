using Raylib_cs;

namespace TroopRun.Platform.Rendering;

/// <summary>
/// GL's blend factors and equation that raylib's custom blend modes take as plain numbers, and the
/// UI's own blend: colour over what is there by the source's alpha, as raylib's alpha blending
/// does, and alpha summed as coverage (one and one minus the source's alpha), so that the window's
/// alpha holds how much of each pixel the UI covers (see <see cref="Renderer.DrawWaitingView"/>).
/// </summary>
internal static class GlBlend
{
    public const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, OneMinusDstAlpha = 0x0305, Add = 0x8006;

    /// <summary>Switches to the UI's blend (flushing what raylib has batched).</summary>
    public static void BeginUi()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Back to raylib's alpha blending.</summary>
    public static void EndUi() => Raylib.EndBlendMode();
}
