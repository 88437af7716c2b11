using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrane.Platform.Logging;
using Raylib_cs;

namespace Kestrane.Desktop;

/// <summary>Sends Raylib's own trace messages (warnings and worse) to the platform log.</summary>
internal static unsafe class RaylibLogBridge
{
    private static readonly object Gate = new();
    private static readonly System.Collections.Concurrent.ConcurrentQueue<(TraceLogLevel Level, string Text)> Pending = new();
    private static List<string>? _held;
    private static int _mainThread;
    private static Action<string>? _windowFault;

    // What GLFW and Raylib say when the window cannot be made; Raylib then goes on without one and crashes.
    private static readonly string[] WindowFaults =
    [
        "Failed to initialize GLFW", "Failed to initialize Window", "Failed to initialize Platform",
        "GLFW: Error: 65542 ", "GLFW: Error: 65543 ", "GLFW: Error: 65545 ", "GLFW: Error: 65550 ",
    ];

    /// <summary>While the handle is alive, a message saying that the window cannot be made calls <paramref name="onFault"/>
    /// with it, before Raylib goes on; the callback is expected to end the process.</summary>
    public static IDisposable WatchWindowOpening(Action<string> onFault)
    {
        lock (Gate) _windowFault = onFault;
        return new EndWatch();
    }

    internal static bool IsWindowFault(string text) => WindowFaults.Any(f => text.Contains(f, StringComparison.Ordinal));

    /// <summary>Until the handle is disposed, Raylib's messages are kept in <paramref name="into"/> instead of being logged, for the caller to report in its own words.</summary>
    public static IDisposable Hold(List<string> into)
    {
        lock (Gate) _held = into;
        return new Release();
    }

    public static void Install()
    {
        _mainThread = Environment.CurrentManagedThreadId;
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
            Action<string>? fault;
            lock (Gate) fault = _windowFault;
            if (fault is not null && IsWindowFault(text))
            {
                fault(text);
                return;
            }
            lock (Gate)
            {
                if (_held is not null)
                {
                    _held.Add(text);
                    return;
                }
            }
            // Messages of worker threads (font atlases bake there) are logged by the window's thread.
            if (Environment.CurrentManagedThreadId != _mainThread) Pending.Enqueue(((TraceLogLevel)level, text));
            else Write((TraceLogLevel)level, text);
        }
        catch (Exception)
        {
            // Nothing sensible to do here: the log itself failed.
        }
    }

    /// <summary>Logs the messages worker threads left. Call on the window's thread.</summary>
    public static void Flush()
    {
        while (Pending.TryDequeue(out var message)) Write(message.Level, message.Text);
    }

    private static void Write(TraceLogLevel level, string text)
    {
        try
        {
            switch (level)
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

    private sealed class EndWatch : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) _windowFault = null;
        }
    }

    private sealed class Release : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) _held = null;
        }
    }
}
