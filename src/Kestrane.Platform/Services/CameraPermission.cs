using Kestrane.Platform.Capture;
using Kestrane.Platform.Logging;
using Kestrane.Platform.Prefs;

namespace Kestrane.Platform.Services;

/// <summary>
/// The desktop's camera permission: the player's consent, given in the game's own permission panel and kept in the
/// preferences, plus a camera that the system lets the game open (a device node refused with EACCES counts as a refusal).
/// There is no system dialog, so every request is answered at once.
/// </summary>
public static class CameraPermission
{
    /// <summary>The preference that keeps the consent (1 given, 0 or absent not).</summary>
    public const string ConsentKey = "kestrane_camera_consent";

    private static bool _deniedReported;

    /// <summary>The player asked, when launching the game, to measure the light with the camera (the desktop's --camera):
    /// the title flow then asks for the camera before the title.</summary>
    public static bool AskAtStart { get; set; }

    /// <summary>Whether the player has consented.</summary>
    public static bool HasConsent => Preferences.GetInt(ConsentKey) == 1;

    /// <summary>Granted when the player has consented and the first front (else any) camera would open.</summary>
    public static bool IsGranted()
    {
        if (!HasConsent) return false;
        var device = CameraCapture.FindFrontOrAny();
        // No camera is not a refusal of the permission: the game learns it from the device list.
        if (device is null) return true;
        var access = CameraCapture.Backend.CheckAccess(device);
        var denied = access == CameraAccess.Denied;
        // Callers test every frame while they wait for an answer: one line per refusal, not one per test.
        if (denied && !_deniedReported) Log.Warning($"The system refuses access to camera '{device.Name}' ({device.Id}); add the user to the \"video\" group to use it.");
        _deniedReported = denied;
        return !denied;
    }

    /// <summary>Records the player's consent (given by asking), keeps it, and answers with <see cref="IsGranted"/> before returning.</summary>
    public static bool Request(Action<bool>? onAnswer = null)
    {
        Preferences.SetInt(ConsentKey, 1);
        Preferences.Save();
        var granted = IsGranted();
        onAnswer?.Invoke(granted);
        return granted;
    }

    /// <summary>Withdraws the consent.</summary>
    public static void Revoke()
    {
        Preferences.SetInt(ConsentKey, 0);
        Preferences.Save();
    }
}
