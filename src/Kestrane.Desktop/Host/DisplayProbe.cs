using System.Runtime.InteropServices;

namespace Kestrane.Desktop;

/// <summary>
/// Tells whether a window can be opened at all. Raylib's window set-up crashes the process when GLFW cannot reach a
/// display or make a GL window on it, so the host asks first: the window library opens X11 windows only (under Wayland,
/// through XWayland), so DISPLAY must name an X display that Xlib reaches and that has the GLX extension.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be tried, else why not.</summary>
    public static string? WhyNoWindow(Func<string, string?> getEnv)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x11 = getEnv("DISPLAY");
        if (string.IsNullOrEmpty(x11))
            return string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"))
                ? "Neither DISPLAY nor WAYLAND_DISPLAY is set."
                : "DISPLAY is not set: the game opens X11 windows, under Wayland through XWayland.";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(library, "XQueryExtension", out var query)) return null;
            var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
            if (display == 0) return $"The X display '{x11}' cannot be reached.";
            try
            {
                int opcode, eventBase, errorBase;
                var name = "GLX\0"u8;
                fixed (byte* glx = name)
                {
                    if (((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(display, glx, &opcode, &eventBase, &errorBase) == 0)
                        return $"The X display '{x11}' has no GLX extension, which OpenGL windows need.";
                }
                return null;
            }
            finally
            {
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            }
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
