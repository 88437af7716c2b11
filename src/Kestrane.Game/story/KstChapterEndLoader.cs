using Kestrane.Platform;
using Kestrane.Platform.Ui;

/// <summary>The chapter-end loader, which takes the place of the loading screen while it is visible.</summary>
public class KstChapterEndLoader : EngineObject
{
    /// <summary>The loader, set when it is created.</summary>
    public static KstChapterEndLoader? Instance;

    /// <summary>The loader's canvas, disabled when it hides.</summary>
    public Canvas? canvas;

    public bool isVisible;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => Instance = null;

    public override void build()
    {
        base.build();
        Instance = this;
    }

    public override void destroy()
    {
        base.destroy();
        if (Instance == this) Instance = null;
    }

    public void hideLoader()
    {
        if (canvas is not null) canvas.Enabled = false;
        isVisible = false;
    }
}
