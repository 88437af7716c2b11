using Kestrane.Desktop;
using Kestrane.Game.State;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Sensors;
using Kestrane.Platform.Services;
using Kestrane.Platform.Ui;

namespace Kestrane.Tests.Support;

/// <summary>The real first scene over a content folder (a damaged copy), headless, with its data in a temporary folder;
/// it tells where the start ended after a bounded number of frames.</summary>
public sealed class ContentFaultRun : IDisposable
{
    private readonly TempFolder _data = new();

    /// <summary>Boots <paramref name="firstScene"/> of <paramref name="contentFolder"/>; <paramref name="memoryMb"/> is the memory the
    /// system reports (1024 and above loads the saved chapter behind the title). A content folder the game cannot even
    /// index leaves <see cref="Runtime"/> null and <see cref="IndexFailure"/> set, as the executable stops before its window.</summary>
    public ContentFaultRun(string contentFolder, string firstScene = "game", int memoryMb = 512, Action<string>? prepareData = null)
    {
        LightSensors.Use(new SimulatedLightSensor(SimulatedLightSensor.DayLux));
        File.WriteAllText(Path.Combine(_data.Path, "meminfo"), $"MemTotal:       {memoryMb * 1024} kB\n");
        SystemInfo.ProcRoot = _data.Path;
        prepareData?.Invoke(_data.Path);
        IReadOnlyList<(string Name, ISceneSource Source)> buildList;
        try
        {
            Assets.Use(DesktopAssets.Create(contentFolder));
            buildList = DesktopScenes.CreateBuildList(contentFolder);
        }
        catch (Exception ex) when (ex is AssetLoadException or FileNotFoundException or InvalidDataException)
        {
            IndexFailure = ex.Message;
            return;
        }
        Runtime = Runtime.Start(new RuntimeOptions
        {
            FirstScene = firstScene,
            BuildList = buildList,
            Paths = AppPaths.Under(_data.Path),
            HookAssemblies = DesktopScenes.ComponentAssemblies,
            ContentRoot = contentFolder,
        });
    }

    public Runtime? Runtime { get; }

    /// <summary>Why the content could not be indexed: the executable says so and exits 1 before its first frame.</summary>
    public string? IndexFailure { get; }

    public string DataFolder => _data.Path;

    public static bool IsTitleInteractive() =>
        KstQueries.getMenuController()?.startingHomePanel is { IsVisible: true, canvasGroup.Interactable: true };

    /// <summary>Whether the start stopped: the index failed, or the game asked to quit with its reason.</summary>
    public bool Stopped => IndexFailure is not null || Application.IsQuitRequested;

    /// <summary>Why the start stopped, as the executable reports it.</summary>
    public string? StopReason => IndexFailure ?? Application.StartFailure;

    /// <summary>Steps frames until <paramref name="condition"/> holds, the game stops, or <paramref name="frames"/> have run; true when the condition held.</summary>
    public bool StepUntil(Func<bool> condition, int frames)
    {
        if (Runtime is null) return false;
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (Application.IsQuitRequested) return false;
            Thread.Sleep(1);
            Runtime.RunFrame(TestRuntime.Frame);
        }
        return condition();
    }

    /// <summary>Presses Resume on the title and Continue in the calibration's test step.</summary>
    public void Resume()
    {
        KstQueries.getMenuController()!.startingHomePanel!.resumeBtn!.GetComponent<Button>()!.OnClick.Invoke();
        StepUntil(() => StartupCalibration.Ready() is not null, 3000);
        StartupCalibration.Ready()!.panel11ChoiceBubbles[1].button!.OnClick.Invoke();
    }

    public void Dispose()
    {
        Runtime?.Dispose();
        SystemInfo.ProcRoot = "/proc";
        LightSensors.Use(new SimulatedLightSensor());
        Assets.Use(null);
        _data.Dispose();
    }
}
