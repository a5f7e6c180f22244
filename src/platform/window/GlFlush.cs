using System.Runtime.InteropServices;

namespace Blueline.Platform.Window;

/// <summary>
/// Hands the draws issued so far to the driver without waiting for them. Under a software rasteriser the
/// triangles are shaded only from a flush on, so flushing part-way through a frame lets the shading threads
/// work on the first meshes while this thread still transforms the rest. The library exposes no flush of
/// its own; its GL loader's function pointer is read from the library. Where that pointer cannot be found,
/// <see cref="Now"/> does nothing (the frame is drawn as before, only without the overlap).
/// </summary>
internal static unsafe class GlFlush
{
    static readonly delegate* unmanaged<void> Flush = Find();

    public static bool Available => Flush != null;

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    static delegate* unmanaged<void> Find()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "glad_glFlush", out var slot)) return null;
            return (delegate* unmanaged<void>)*(IntPtr*)slot;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
