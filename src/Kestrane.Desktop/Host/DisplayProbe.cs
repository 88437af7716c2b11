using System.Runtime.InteropServices;

namespace Kestrane.Desktop;

/// <summary>
/// Tells whether a window can be opened at all. Raylib's window set-up crashes the process when GLFW cannot reach a
/// display, so the host asks first: an X display is tried with Xlib; with only WAYLAND_DISPLAY set, GLFW is left to try.
/// </summary>
internal static unsafe class DisplayProbe
{
    public static bool CanOpenWindow(Func<string, string?> getEnv)
    {
        if (!OperatingSystem.IsLinux()) return true;
        var x11 = getEnv("DISPLAY");
        if (string.IsNullOrEmpty(x11)) return !string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"));
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close)) return true;
            var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
            if (display == 0) return false;
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
