using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// A shader that paints the vertex colour and nothing else. Raylib's own samples its blank texture
/// and multiplies by a tint at every pixel, which the software rasteriser pays for across every
/// opaque plate and felt; plain opaque boxes need neither. It belongs to the window's GL context:
/// loaded with the window's graphics and unloaded with them, and while there is none the usual
/// shader draws everything.
/// </summary>
internal static class FlatShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() { fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>The loaded shader, or null while none is (or it would not compile).</summary>
    public static Shader? Current { get; private set; }

    public static void Load()
    {
        Unload();
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Current = shader;
    }

    public static void Unload()
    {
        if (Current is { } shader) Raylib.UnloadShader(shader);
        Current = null;
    }
}
