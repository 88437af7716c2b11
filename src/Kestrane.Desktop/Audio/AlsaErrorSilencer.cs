using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrane.Desktop;

/// <summary>
/// Stops the ALSA library from printing its configuration errors on standard error while the sound device is probed
/// (a machine without a sound card prints dozens); the game reports a missing device itself, in one line.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static bool _installed;

    /// <summary>Installs a quiet error handler in libasound when the library is present; does nothing otherwise.</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)) return;
        // The handler is variadic in C; one that takes only the fixed arguments and ignores the rest is safe to call.
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)export;
        setHandler(&Ignore);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
