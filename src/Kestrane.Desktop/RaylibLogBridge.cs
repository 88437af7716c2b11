using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrane.Platform.Logging;
using Raylib_cs;

namespace Kestrane.Desktop;

/// <summary>Sends Raylib's own trace messages (warnings and worse) to the platform log.</summary>
internal static unsafe class RaylibLogBridge
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        // An exception must never cross back into native code.
        try
        {
            var text = "raylib: " + Logging.GetLogMessage(new IntPtr(format), new IntPtr(args));
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error(text);
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning(text);
                    break;
                default:
                    Log.Info(text);
                    break;
            }
        }
        catch (Exception)
        {
            // Nothing sensible to do here: the log itself failed.
        }
    }
}
