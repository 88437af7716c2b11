using System.Diagnostics;
using Kestrane.Platform.Logging;

namespace Kestrane.Platform.Services;

/// <summary>
/// Opens web pages in the player's browser through <c>xdg-open</c>, started directly with the address as its one
/// argument (never through a shell). Only absolute http and https addresses are opened; others are refused with a warning.
/// </summary>
public static class UrlOpener
{
    /// <summary>Starts the opener with the checked address; replaced by tests.</summary>
    public static Action<string> Launcher { get; set; } = LaunchXdgOpen;

    /// <summary>Opens <paramref name="url"/>; returns whether it was handed to the opener.</summary>
    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            Log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            Launcher(uri.AbsoluteUri);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open '{uri.AbsoluteUri}': {ex.Message}. Is xdg-open (Debian package xdg-utils) installed?");
            return false;
        }
    }

    private static void LaunchXdgOpen(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }
}
