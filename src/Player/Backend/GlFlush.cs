using System.Runtime.InteropServices;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// GL's glFlush, looked up in the system's GL library: it hands what is drawn so far to the
/// driver without waiting for it. raylib does not offer it. Where the library or the call is not
/// found, flushing does nothing (it only ever makes a frame sooner, never different).
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out IntPtr handle) || !NativeLibrary.TryGetExport(handle, "glFlush", out IntPtr flush)) return null;
        return (delegate* unmanaged<void>)flush;
    }
}
