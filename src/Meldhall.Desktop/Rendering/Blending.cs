using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// Raylib's usual blend also blends the alpha channel, so soft text edges drawn onto an opaque card
/// or the canvas punch see-through holes into it. Drawing into our own textures blends colours as
/// usual but adds coverage to alpha, which keeps opaque things opaque.
/// </summary>
internal static class Blending
{
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    public static void BeginCoverage()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public static void End() => Raylib.EndBlendMode();
}
