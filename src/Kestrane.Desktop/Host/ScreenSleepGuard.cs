using System.Runtime.InteropServices;
using Kestrane.Platform.App;
using Kestrane.Platform.Logging;

namespace Kestrane.Desktop;

/// <summary>
/// Keeps the screen from dimming while <see cref="Application.ScreenSleep"/> asks for it, through the X screen-saver
/// extension on its own display connection; the system's setting applies otherwise. Where that is not available
/// (no X display, no libXss) the setting is logged once as not applied.
/// </summary>
internal sealed class ScreenSleepGuard : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xss = "libXss.so.1";

    private ScreenSleep _applied = ScreenSleep.SystemSetting;
    private IntPtr _display;
    private bool _unavailable;

    /// <summary>Applies <paramref name="wanted"/> when it changed since the last call.</summary>
    public void Apply(ScreenSleep wanted)
    {
        if (wanted == _applied || _unavailable) return;
        try
        {
            if (_display == IntPtr.Zero) _display = XOpenDisplay(null);
            if (_display == IntPtr.Zero) throw new DllNotFoundException("no X display");
            XScreenSaverSuspend(_display, wanted == ScreenSleep.NeverSleep ? 1 : 0);
            XFlush(_display);
            _applied = wanted;
            Log.Info(wanted == ScreenSleep.NeverSleep ? "Screen sleep is off while the game runs" : "Screen sleep follows the system setting");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            Log.Warning($"The screen-sleep setting {wanted} cannot be applied here ({ex.Message}); the system setting stays.");
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        if (_applied == ScreenSleep.NeverSleep) XScreenSaverSuspend(_display, 0);
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(Xss)]
    private static extern void XScreenSaverSuspend(IntPtr display, int suspend);
}
