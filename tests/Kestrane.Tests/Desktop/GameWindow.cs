using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrane.Tests.Desktop;

/// <summary>
/// The built game executable in a real window, driven from outside as a player would: xdotool for the mouse and the
/// keys, the close request of the window's title bar to end the run. Tests move on when the game reports what it did
/// on its standard output, so its own clock decides when things happen; the time limits only stop a hung game.
/// </summary>
internal sealed partial class GameWindow : IDisposable
{
    /// <summary>Bound on any one wait, against a game or a tool that hangs; no result depends on it.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    private readonly System.Text.StringBuilder _stdout = new();
    private readonly System.Text.StringBuilder _stderr = new();
    private string? _window;
    private (int Frame, long Seen)? _lastFrame;

    private GameWindow(Process process)
    {
        Process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_stdout)
            {
                _stdout.AppendLine(e.Data);
                if (FrameNote().Match(e.Data) is { Success: true } note)
                    _lastFrame = (int.Parse(note.Groups[1].Value, CultureInfo.InvariantCulture), Stopwatch.GetTimestamp());
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_stderr) _stderr.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public Process Process { get; }

    public static void RequireDisplay()
        => Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test opens a window and needs an X display: DISPLAY is not set. Run the tests with ./test.sh, or under xvfb-run -a dotnet test.");

    /// <summary>Starts the game next to the tests with these options.</summary>
    public static GameWindow Start(params string[] args) => Start(null, args);

    /// <summary>Starts the game next to the tests with these options, after <paramref name="adjust"/> has changed its start (its environment, say).
    /// Returns once the game is past its window's set-up or has ended. A window that could not be opened on the display
    /// the test gave (the window set-up crashed or reported no window) is a fault of the machine's display, not of the
    /// game: the start is tried once more, and a second such failure ends the test as a display failure.</summary>
    public static GameWindow Start(Action<ProcessStartInfo>? adjust, params string[] args)
    {
        var start = StartInfo(adjust, args);
        var display = start.Environment.TryGetValue("DISPLAY", out var d) ? d : null;
        string? firstFailure = null;
        for (var attempt = 1; ; attempt++)
        {
            var window = new GameWindow(Process.Start(start) ?? throw new InvalidOperationException("Could not start the game."));
            if (window.DisplayFailure(display) is not { } failure) return window;
            window.Dispose();
            if (attempt == 2)
                Assert.Fail($"DISPLAY FAILURE: the game could not open its window on DISPLAY={display} twice in a row; the test machine's display is at fault, not the game.\nFirst start: {firstFailure}\nSecond start: {failure}");
            firstFailure = failure;
            // A display that is slow to answer on a busy machine gets a moment before the second start.
            Thread.Sleep(TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>Starts the game once, on a display the test made unable to hold a window: its refusal is what the test checks.</summary>
    public static GameWindow StartWithoutAWindow(Action<ProcessStartInfo> adjust, params string[] args)
        => new(Process.Start(StartInfo(adjust, args)) ?? throw new InvalidOperationException("Could not start the game."));

    private static ProcessStartInfo StartInfo(Action<ProcessStartInfo>? adjust, string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Kestrane.dll");
        Assert.True(File.Exists(game), $"The game is not built next to the tests: {game} is missing.");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(game);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        adjust?.Invoke(start);
        return start;
    }

    /// <summary>Exit code of a window set-up that crashed: the process died of a segmentation fault.</summary>
    public const int CrashedExitCode = 139;

    /// <summary>Line the game writes once its window is open and its devices attach.</summary>
    public const string PastWindowSetUp = "Light sensor: ";

    /// <summary>Line a developer scene writes once the engine is live and its loading screen is gone (the boot hides
    /// the loading screen once before that, and shows it again).</summary>
    public const string DeveloperSceneSetUp = "Developer scene set up: ";

    /// <summary>Also what the game says when it cannot open a window.</summary>
    public const string NoWindow = "Could not open a window.";

    // Waits until the game is past its window's set-up, or has ended; why it ended without a window on the display it
    // was given, or null.
    private string? DisplayFailure(string? display)
    {
        var clock = Stopwatch.StartNew();
        while (!HasWritten(PastWindowSetUp) && !Process.HasExited && clock.Elapsed < Timeout) Thread.Sleep(20);
        if (HasWritten(PastWindowSetUp) || !Process.HasExited || string.IsNullOrEmpty(display)) return null;
        Process.WaitForExit();
        var output = Stdout() + Stderr();
        return Process.ExitCode == CrashedExitCode || output.Contains(NoWindow, StringComparison.Ordinal)
            ? $"exit {Process.ExitCode}\n{output}"
            : null;
    }

    /// <summary>Runs the game to its own end (a frame count, a bad option, a scene that quits).</summary>
    public static (int ExitCode, string Output) Run(params string[] args)
    {
        using var game = Start(args);
        return game.Finish();
    }

    /// <summary>The id of the game's window, waiting until it appears.</summary>
    public string FindWindow()
    {
        if (_window is not null) return _window;
        var (found, window) = Xdotool("search", "--sync", "--name", "Kestrane");
        Assert.True(found == 0, $"xdotool did not find the game window:\n{window}");
        return _window = window.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    /// <summary>Whether the game has written <paramref name="text"/> to its standard output so far.</summary>
    public bool HasWritten(string text)
    {
        lock (_stdout) return _stdout.ToString().Contains(text, StringComparison.Ordinal);
    }

    /// <summary>Whether the game has written <paramref name="text"/> to its standard error (its errors) so far.</summary>
    public bool HasWrittenError(string text)
    {
        lock (_stderr) return _stderr.ToString().Contains(text, StringComparison.Ordinal);
    }

    /// <summary>How many lines of the output so far hold <paramref name="text"/>.</summary>
    public int Count(string text) => Lines(text).Length;

    /// <summary>The lines of the output so far that hold <paramref name="text"/>.</summary>
    public string[] Lines(string text)
        => Stdout().Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();

    /// <summary>Whether the game has written <paramref name="then"/> after it wrote <paramref name="first"/>.</summary>
    public bool HasWrittenAfter(string first, string then)
    {
        var output = Stdout();
        var at = output.IndexOf(first, StringComparison.Ordinal);
        return at >= 0 && output.IndexOf(then, at + first.Length, StringComparison.Ordinal) >= 0;
    }

    /// <summary>Waits until the game writes <paramref name="text"/>; fails if it ends or hangs first.</summary>
    public void WaitFor(string text) => WaitUntil(() => HasWritten(text), $"The game never wrote \"{text}\".");

    /// <summary>Clicks Resume on the title (the middle of the 1280 × 720 window, 250 px above its bottom edge), then
    /// Continue on the light calibration's test step that Resume opens first.</summary>
    public void ResumeFromTitle()
    {
        ClickUntil(640, 720 - 250, () => HasWritten("Calibration step: onze"), "opened the calibration's test step");
        ClickUntil(860, 440, () => HasWritten("Calibration step: inactive"), "continued from the calibration's test step");
    }

    /// <summary>Waits until <paramref name="condition"/> holds while the game runs; fails if it ends or hangs first.</summary>
    public void WaitUntil(Func<bool> condition, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && !Process.HasExited && clock.Elapsed < Timeout) Thread.Sleep(20);
        Assert.True(condition(), $"{failure}\n{Stdout()}");
    }

    /// <summary>The number that follows <paramref name="prefix"/> in the first line of the output that has it.</summary>
    public double NumberAfter(string prefix)
    {
        var line = Stdout().Split('\n').FirstOrDefault(l => l.Contains(prefix, StringComparison.Ordinal));
        Assert.True(line is not null, $"The game never wrote \"{prefix}\".\n{Stdout()}");
        var rest = line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].TrimStart();
        var end = 0;
        while (end < rest.Length && (char.IsDigit(rest[end]) || rest[end] is '.' or '-')) end++;
        return double.Parse(rest[..end], CultureInfo.InvariantCulture);
    }

    /// <summary>The frame the game last named in a line of its output ("... (frame N)"), and how long ago that line
    /// came; null before any has.</summary>
    public (int Frame, TimeSpan Ago)? LastLoggedFrame()
    {
        lock (_stdout)
            return _lastFrame is { } last ? (last.Frame, Stopwatch.GetElapsedTime(last.Seen)) : null;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\(frame (\d+)\)")]
    private static partial System.Text.RegularExpressions.Regex FrameNote();

    /// <summary>The frames a second the game aims at, as it last logged it; until it has, the fastest its settings
    /// offer (60), so that a wait for frames to come is never longer than they take.</summary>
    public double TargetFrameRate()
    {
        var log = Stderr();
        var at = log.LastIndexOf(FrameRateSet, StringComparison.Ordinal);
        if (at < 0) return FastestFrameRate;
        var digits = new string(log[(at + FrameRateSet.Length)..].TakeWhile(char.IsDigit).ToArray());
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var rate) && rate > 0 ? rate : FastestFrameRate;
    }

    // What the engine warns (on the standard error) as it sets the frame rate; the settings offer 30 or 60.
    private const string FrameRateSet = "overriding target framerate to ";
    private const double FastestFrameRate = 60;

    /// <summary>Presses and releases at (x, y) of the window, press and release apart so that one frame sees the
    /// press, again and again until <paramref name="done"/> holds (the game has reported what the click does).</summary>
    public void ClickUntil(int x, int y, Func<bool> done, string what, string press = "0.05", string pause = "0.2")
    {
        var window = FindWindow();
        var clock = Stopwatch.StartNew();
        while (!done() && !Process.HasExited && clock.Elapsed < Timeout)
            Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
                "mousedown", "1", "sleep", press, "mouseup", "1", "sleep", pause);
        Assert.True(done(), $"Clicking ({x}, {y}) never {what}.\n{Stdout()}");
    }

    /// <summary>Holds <paramref name="key"/> down until the game reports <paramref name="seen"/>, then releases it: a
    /// slow frame may come after any fixed press.</summary>
    public void PressKeyUntil(string key, string seen)
    {
        var window = FindWindow();
        Xdotool("windowfocus", "--sync", window);
        Xdotool("keydown", "--window", window, key);
        try
        {
            WaitFor(seen);
        }
        finally
        {
            Xdotool("keyup", "--window", window, key);
        }
    }

    /// <summary>Presses and releases <paramref name="key"/> at once, with no pause between: quicker than a frame.</summary>
    public void TapKey(string key)
    {
        var window = FindWindow();
        Xdotool("windowfocus", "--sync", window);
        Xdotool("key", "--delay", "0", "--window", window, key);
    }

    /// <summary>Asks the window to close, as its title bar's close button does: the game ends its loop, takes its
    /// screenshot and quits.</summary>
    public void Close() => X11.RequestClose(ulong.Parse(FindWindow(), CultureInfo.InvariantCulture));

    /// <summary>Takes the keyboard focus away from every window, as switching to another program does.</summary>
    public static void Unfocus() => X11.FocusNothing();

    /// <summary>Gives the keyboard focus back to the game's window.</summary>
    public void Focus()
    {
        var (code, output) = Xdotool("windowfocus", "--sync", FindWindow());
        Assert.True(code == 0, $"xdotool could not focus the game window:\n{output}");
    }

    /// <summary>Waits for the game to exit; its exit code and everything it wrote.</summary>
    public (int ExitCode, string Output) Finish()
    {
        if (!Process.WaitForExit(Timeout))
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Assert.Fail($"The game did not exit within {Timeout.TotalSeconds} s.\n{Stdout()}\n{Stderr()}");
        }
        Process.WaitForExit();
        return (Process.ExitCode, Stdout() + Stderr());
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }
        Process.Dispose();
    }

    /// <summary>Everything the game has written to its standard output so far.</summary>
    public string Output() => Stdout();

    private string Stdout()
    {
        lock (_stdout) return _stdout.ToString();
    }

    private string Stderr()
    {
        lock (_stderr) return _stderr.ToString();
    }

    /// <summary>Runs xdotool to its end (bounded); its exit code and output.</summary>
    public static (int ExitCode, string Output) Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("Could not start xdotool.");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Assert.Fail($"This test drives the window with xdotool, which could not be started ({ex.Message}). Install it: scripts/ensure-desktop-libs.sh --with-xvfb.");
            throw;
        }
        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within {Timeout.TotalSeconds} s.");
            }
            process.WaitForExit();
            return (process.ExitCode, stdout.Result + stderr.Result);
        }
    }

    // The SDK tells test hosts which dotnet started them; fall back to the one on PATH.
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    // The close request a window manager sends: a WM_PROTOCOLS client message carrying WM_DELETE_WINDOW.
    private static class X11
    {
        private const string Library = "libX11.so.6";
        private const int ClientMessage = 33;
        private const int EventBytes = 192;

        public static void RequestClose(ulong window)
        {
            var display = XOpenDisplay(null);
            Assert.True(display != IntPtr.Zero, "Could not open the X display to close the game window.");
            try
            {
                var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
                var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
                // XClientMessageEvent on 64-bit: type, serial, send_event, display, window, message_type, format, data.l[5].
                var ev = new byte[EventBytes];
                BinaryPrimitives.WriteInt32LittleEndian(ev.AsSpan(0), ClientMessage);
                BinaryPrimitives.WriteInt32LittleEndian(ev.AsSpan(16), 1);
                BinaryPrimitives.WriteInt64LittleEndian(ev.AsSpan(24), display.ToInt64());
                BinaryPrimitives.WriteUInt64LittleEndian(ev.AsSpan(32), window);
                BinaryPrimitives.WriteUInt64LittleEndian(ev.AsSpan(40), protocols);
                BinaryPrimitives.WriteInt32LittleEndian(ev.AsSpan(48), 32);
                BinaryPrimitives.WriteUInt64LittleEndian(ev.AsSpan(56), delete);
                Assert.True(XSendEvent(display, window, 0, 0, ev) != 0, "The close request could not be sent to the game window.");
                XFlush(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        public static void FocusNothing()
        {
            var display = XOpenDisplay(null);
            Assert.True(display != IntPtr.Zero, "Could not open the X display to move the focus.");
            try
            {
                // Focus None: no window gets the keyboard, the focused one is told it lost the focus.
                XSetInputFocus(display, 0, 0, 0);
                XFlush(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        [DllImport(Library)]
        private static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);

        [DllImport(Library)]
        private static extern IntPtr XOpenDisplay(string? name);

        [DllImport(Library)]
        private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

        [DllImport(Library)]
        private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long eventMask, byte[] ev);

        [DllImport(Library)]
        private static extern int XFlush(IntPtr display);

        [DllImport(Library)]
        private static extern int XCloseDisplay(IntPtr display);
    }
}
