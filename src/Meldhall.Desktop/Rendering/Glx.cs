using System.Runtime.InteropServices;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// GLX, for a second GL context that shares the window's textures: made on a thread of its own
/// around a one-pixel off-screen surface, so that thread can fill textures while the window's thread
/// goes on. The window's GLX library already has the display open for several threads.
/// </summary>
internal static unsafe partial class Glx
{
    public const int Screen = 0x800C;
    public const int FbConfigId = 0x8013;
    public const int DrawableType = 0x8010;
    public const int PbufferBit = 0x4;
    public const int PbufferWidth = 0x8041;
    public const int PbufferHeight = 0x8040;
    public const int ContextMajorVersion = 0x2091;
    public const int ContextMinorVersion = 0x2092;
    public const int ContextProfileMask = 0x9126;
    public const int ContextCoreProfileBit = 0x1;

    private const string Library = "libGL.so.1";

    [LibraryImport(Library, EntryPoint = "glXGetCurrentDisplay")]
    public static partial nint GetCurrentDisplay();

    [LibraryImport(Library, EntryPoint = "glXGetCurrentContext")]
    public static partial nint GetCurrentContext();

    [LibraryImport(Library, EntryPoint = "glXQueryContext")]
    public static partial int QueryContext(nint display, nint context, int attribute, int* value);

    [LibraryImport(Library, EntryPoint = "glXChooseFBConfig")]
    public static partial nint* ChooseFBConfig(nint display, int screen, int* attributes, int* count);

    [LibraryImport(Library, EntryPoint = "glXGetFBConfigAttrib")]
    public static partial int GetFBConfigAttrib(nint display, nint config, int attribute, int* value);

    [LibraryImport(Library, EntryPoint = "glXGetProcAddress")]
    public static partial nint GetProcAddress(byte* name);

    [LibraryImport(Library, EntryPoint = "glXCreatePbuffer")]
    public static partial nint CreatePbuffer(nint display, nint config, int* attributes);

    [LibraryImport(Library, EntryPoint = "glXDestroyPbuffer")]
    public static partial void DestroyPbuffer(nint display, nint pbuffer);

    [LibraryImport(Library, EntryPoint = "glXMakeContextCurrent")]
    public static partial int MakeContextCurrent(nint display, nint draw, nint read, nint context);

    [LibraryImport(Library, EntryPoint = "glXDestroyContext")]
    public static partial void DestroyContext(nint display, nint context);
}
