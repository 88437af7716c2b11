/*
 * Gives save-state tests a running game without a screen: the constructor starts the runtime,
 * resets the static game state and hands a fresh KstSaveState to the save manager. Tests then add
 * the chapter or clepsydre controllers they need through the helper methods. Since the manager,
 * queries, events and current chapter are static, two contexts must not be alive together, and
 * Dispose has to run before the next one is made.
 */
using Kestrane.Game.Light;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Prefs;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.State;

/// <summary>A headless runtime with preferences in a temporary folder and a new saved game held by the save manager.</summary>
public sealed class SaveStateContext : IDisposable
{
    private readonly TempFolder _tmp = new();

    public SaveStateContext(bool init = true)
    {
        Runtime = Runtime.Start(new RuntimeOptions { Paths = AppPaths.Under(_tmp.Path) });
        Preferences.Use(new PreferenceStore(_tmp.Combine("prefs.json")));
        ResetStatics();
        State = new KstSaveState();
        // With init false the state stays as its constructor left it, for tests that call
        // initSaveState themselves or do without it.
        if (init) State.initSaveState();
        // Assigned after the reset, which would otherwise discard it; from here State and the
        // manager's saveState are the same object.
        KstSaveManager.manager.saveState = State;
    }

    public Runtime Runtime { get; }

    public KstSaveState State { get; }

    public string DataFolder => _tmp.Path;

    /// <summary>Opens a chapter controller for the chapter and character.</summary>
    public ChapterController OpenChapter(eChapter chapter, eMainPerso perso)
    {
        var controller = new GameObject("[chapter]").AddComponent<ChapterController>();
        controller.thisChapter = chapter;
        controller.thisPerso = perso;
        return controller;
    }

    public ClepsydreController RegisterClepsydre(float minoRatioThesee)
    {
        var clepsydre = new GameObject("[clepsydre]").AddComponent<ClepsydreController>();
        clepsydre.minoRatioThesee = minoRatioThesee;
        // Registered so that code asking KstQueries finds this one; ResetStatics clears the
        // queries afterwards.
        KstQueries.setClepsydreController(clepsydre);
        return clepsydre;
    }

    public static KstPassagePoint Pp(int chapter, eMainPerso perso, KstPassagePoint.ePassagePointType type, int index) =>
        new((eChapter)chapter, perso, type, index);

    public void Dispose()
    {
        // Clears the statics while the runtime still exists, and the folder goes last, once the
        // runtime that uses its paths has ended.
        ResetStatics();
        Runtime.Dispose();
        _tmp.Dispose();
    }

    private static void ResetStatics()
    {
        KstSaveManager.initDomain();
        KstQueries.initDomain();
        KstEvents.initDomain();
        ChapterController.currentChapter = null;
        ChapterController.isChapterOpened = false;
    }
}
