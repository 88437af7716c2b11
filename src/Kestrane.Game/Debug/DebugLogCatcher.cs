using System.Text;
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.DebugTools;

/// <summary>Shows a shared log text buffer on a canvas of its own.</summary>
public class DebugLogCatcher : EngineObject
{
    /// <summary>The shared text the catcher shows; absent until a developer tool creates it.</summary>
    public static StringBuilder? builder;

    private static DebugLogCatcher? _instance;
    private static bool _hasDlc;

    public Canvas? canvas;
    public TextLabel? logCount;
    public TextLabel? logLogs;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain()
    {
        _instance = null;
        _hasDlc = false;
    }

    /// <summary>The first catcher of the loaded scenes; searched again (with a warning) until one is found.</summary>
    public static DebugLogCatcher? dlc
    {
        get
        {
            if (_hasDlc && Exists(_instance)) return _instance;
            _instance = qh.gc<DebugLogCatcher>();
            _hasDlc = _instance is not null;
            if (!_hasDlc) Debug.LogWarning("No catcher present, yet ?");
            return _instance;
        }
    }

    public void toggleCanvas(bool flag)
    {
        if (canvas is null) return;
        canvas.Enabled = flag;
    }

    public void update()
    {
        if (logCount is not null) logCount.Text = FrameTime.FrameCount + " | " + (builder is null ? "" : builder.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (logLogs is not null && builder is not null) logLogs.Text = builder.ToString();
    }
}
