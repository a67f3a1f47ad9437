using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Meldhall.Desktop.Platform;
using Raylib_cs;

namespace Meldhall.Desktop.Rendering;

/// <summary>
/// Fills the first textures (the kept fonts and atlas) on a thread of its own, through a second GL
/// context sharing the window's, while the window's thread lays out and records the first frame: the
/// software rasteriser clears and then copies every byte of a new texture, some 22 MB here, which cost
/// the start a fifth of its time. The window's thread reserves the textures' names first, so the
/// frame can be recorded against them, and waits for the thread before drawing. Where no second
/// context can be had (no GLX, an X error, no off-screen surface for the window's configuration), the
/// filling left undone runs on the window's thread when it waits: the same calls, the same textures.
/// </summary>
internal sealed unsafe partial class TextureLoader
{
    /// <summary>A loader whose thread waits for <see cref="Start"/>; <see cref="Prepare"/> begins one sooner.</summary>
    public TextureLoader() { }

    /// <summary>
    /// Begins the thread before the window opens, with the <paramref name="bytes"/> the textures will
    /// take already touched on it: a texture's storage is allocated on the thread that fills it, and
    /// the rasteriser clears it at once, so fresh pages would be faulted in one by one while the first
    /// frame waits (most of the filling). It then waits for the window's <see cref="Start"/> (or
    /// <see cref="Abandon"/>).
    /// </summary>
    public static TextureLoader Prepare(long bytes)
    {
        var loader = new TextureLoader();
        loader.thread = new Thread(() => loader.Run(bytes)) { Name = "Textures", IsBackground = true };
        loader.thread.Start();
        return loader;
    }

    private readonly List<(Texture2D Texture, Image Pixels, bool Coverage)> jobs = new();
    private readonly ManualResetEventSlim go = new();
    private Thread? thread;
    private nint display, windowContext, config, previousErrorHandler;
    private bool handlerSwapped, fillAside;
    private int claimed;
    private bool[] filled = Array.Empty<bool>();
    private static int xErrors;

    /// <summary>True once every texture has been filled.</summary>
    public bool Done { get; private set; }

    /// <summary>How many of them the thread filled (the window's thread filled the others).</summary>
    public int FilledAside { get; private set; }

    /// <summary>
    /// Reserves a texture for <paramref name="pixels"/> (eight-bit RGBA, or one byte a pixel to be
    /// drawn as white text when <paramref name="coverage"/>, either with its mipmaps), to be filled
    /// and its pixels let go; false when the GL library cannot be reached.
    /// </summary>
    public bool TryAdd(Image pixels, bool coverage, out Texture2D texture)
    {
        texture = default;
        uint id = 0;
        try { Gl.GenTextures(1, &id); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
        if (id == 0) return false;
        texture = new Texture2D
        {
            Id = id,
            Width = pixels.Width,
            Height = pixels.Height,
            Mipmaps = pixels.Mipmaps,
            Format = coverage ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8,
        };
        jobs.Add((texture, pixels, coverage));
        return true;
    }

    /// <summary>Gives back the names reserved so far, before starting; their pixels stay with the caller.</summary>
    public void Abandon()
    {
        foreach (var job in jobs) Raylib.UnloadTexture(job.Texture);
        jobs.Clear();
        Done = true;
        go.Set();
    }

    /// <summary>
    /// Starts filling on a thread of its own when a context sharing the window's can be made there.
    /// The textures are taken in the order they were added, by the thread and, once it waits, the
    /// window's thread, whichever comes first: add the largest first.
    /// </summary>
    public void Start()
    {
        filled = new bool[jobs.Count];
        if (TryFindConfig())
        {
            // Xlib's own handler ends the program on any error; while the second context is being set
            // up, an error only means the window's thread fills the textures itself.
            previousErrorHandler = Xlib.SetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnXError);
            handlerSwapped = fillAside = true;
            if (thread is null)
            {
                thread = new Thread(() => Run(0)) { Name = "Textures", IsBackground = true };
                thread.Start();
            }
        }
        go.Set();
    }

    private void Run(long prefault)
    {
        var held = NativeHeap.BeginHold(prefault);
        try
        {
            go.Wait();
            if (fillAside) FillAside();
        }
        finally
        {
            if (held) NativeHeap.EndHold();
        }
    }

    /// <summary>Waits until every texture is filled, filling here those the thread has not taken, or could not fill.</summary>
    public void Wait()
    {
        if (Done) return;
        if (filled.Length != jobs.Count) filled = new bool[jobs.Count];
        // A thread begun early and never started has nothing to fill: it ends.
        go.Set();
        FillClaimed();
        thread?.Join();
        if (handlerSwapped) Xlib.SetErrorHandler(previousErrorHandler);
        for (var i = 0; i < jobs.Count; i++)
        {
            if (filled[i]) continue;
            Fill(jobs[i]);
            filled[i] = true;
        }
        Done = true;
    }

    /// <summary>Fills, with the context current on this thread, each texture no one has taken yet; returns how many.</summary>
    private int FillClaimed(Action? afterEach = null)
    {
        var count = 0;
        int i;
        while ((i = Interlocked.Increment(ref claimed) - 1) < jobs.Count)
        {
            Fill(jobs[i]);
            afterEach?.Invoke();
            filled[i] = true;
            count++;
        }
        return count;
    }

    private bool TryFindConfig()
    {
        try
        {
            display = Glx.GetCurrentDisplay();
            windowContext = Glx.GetCurrentContext();
            if (display == 0 || windowContext == 0) return false;
            int screen, id;
            if (Glx.QueryContext(display, windowContext, Glx.Screen, &screen) != 0) return false;
            if (Glx.QueryContext(display, windowContext, Glx.FbConfigId, &id) != 0) return false;
            var wanted = stackalloc int[] { Glx.FbConfigId, id, 0 };
            int count;
            var configs = Glx.ChooseFBConfig(display, screen, wanted, &count);
            if (configs == null) return false;
            config = count > 0 ? configs[0] : 0;
            Xlib.Free(configs);
            int types;
            return config != 0 && Glx.GetFBConfigAttrib(display, config, Glx.DrawableType, &types) == 0 && (types & Glx.PbufferBit) != 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private void FillAside()
    {
        nint context = 0, surface = 0;
        try
        {
            var name = "glXCreateContextAttribsARB"u8;
            nint create;
            fixed (byte* n = name) create = Glx.GetProcAddress(n);
            if (create == 0) return;
            var attributes = stackalloc int[]
            {
                Glx.ContextMajorVersion, 3, Glx.ContextMinorVersion, 3,
                Glx.ContextProfileMask, Glx.ContextCoreProfileBit, 0,
            };
            context = ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)create)(display, config, windowContext, 1, attributes);
            if (context == 0) return;
            var size = stackalloc int[] { Glx.PbufferWidth, 1, Glx.PbufferHeight, 1, 0 };
            surface = Glx.CreatePbuffer(display, config, size);
            Xlib.Sync(display, 0);
            if (surface == 0 || Volatile.Read(ref xErrors) > 0) return;
            if (Glx.MakeContextCurrent(display, surface, surface, context) == 0) return;
            // Finished here means visible to the window's context once it binds the texture.
            FilledAside = FillClaimed(Gl.Finish);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        finally
        {
            if (context != 0)
            {
                Glx.MakeContextCurrent(display, 0, 0, 0);
                if (surface != 0) Glx.DestroyPbuffer(display, surface);
                Glx.DestroyContext(display, context);
                Xlib.Sync(display, 0);
            }
        }
    }

    /// <summary>Fills one texture, level by level, with the current context, and lets go of its pixels.</summary>
    private static void Fill((Texture2D Texture, Image Pixels, bool Coverage) job)
    {
        var (texture, pixels, coverage) = job;
        var bytes = coverage ? 1 : 4;
        Gl.BindTexture(Gl.Texture2D, texture.Id);
        Gl.PixelStorei(Gl.UnpackAlignment, 1);
        var data = (byte*)pixels.Data;
        for (var level = 0; level < pixels.Mipmaps; level++)
        {
            int width = Math.Max(1, pixels.Width >> level), height = Math.Max(1, pixels.Height >> level);
            Gl.TexImage2D(Gl.Texture2D, level, coverage ? Gl.R8 : Gl.Rgba8, width, height, 0, coverage ? Gl.Red : Gl.Rgba, Gl.UnsignedByte, data);
            data += (long)width * height * bytes;
        }
        // As raylib's trilinear (or, with one level, bilinear) filter would set them.
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, pixels.Mipmaps > 1 ? Gl.LinearMipmapLinear : Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        if (coverage)
        {
            var swizzle = stackalloc int[] { Gl.One, Gl.One, Gl.One, Gl.Red };
            Gl.TexParameteriv(Gl.Texture2D, Gl.TextureSwizzleRgba, swizzle);
        }
        else
        {
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        }
        Gl.BindTexture(Gl.Texture2D, 0);
        Raylib.UnloadImage(pixels);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(nint display, nint error)
    {
        Interlocked.Increment(ref xErrors);
        return 0;
    }

    private static partial class Xlib
    {
        [LibraryImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
        public static partial nint SetErrorHandler(nint handler);

        [LibraryImport("libX11.so.6", EntryPoint = "XSync")]
        public static partial int Sync(nint display, int discard);

        [LibraryImport("libX11.so.6", EntryPoint = "XFree")]
        public static partial int Free(void* data);
    }
}
