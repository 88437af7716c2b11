/*
 * Detects a character swap within one chapter. The resolver records the open chapter and
 * character, then polls hasSwitched, which onChapterChanged sets by comparing each change with the
 * previous one.
 */
using System.Collections;
using Kestrane.Game.State;

namespace Kestrane.Game.Story.Surprise;

/// <summary>Resolves checked after the first swap to the other character of the same chapter that follows its start.</summary>
public class PostSwitchTrigger : SurpriseEventTrigger
{
    public bool hasSwitched;
    public eChapter lastChapter;
    public eMainPerso lastPerso;

    protected override void Awake()
    {
        // Exempts the trigger from destruction under the global scope.
        isSuperGlobal = true;
        base.Awake();
    }

    public override void init()
    {
        base.init();
        hasSwitched = false;
    }

    protected override void subscribe() => KstEvents.OnChapterChanged += onChapterChanged;

    protected override void unsubscribe() => KstEvents.OnChapterChanged -= onChapterChanged;

    public void onChapterChanged(ChapterController ch)
    {
        // Both conditions matter: entering another chapter only moves the reference values, and
        // reloading the same chapter with the same character changes nothing.
        if (ch.thisChapter == lastChapter && ch.thisPerso != lastPerso) hasSwitched = true;
        lastChapter = ch.thisChapter;
        lastPerso = ch.thisPerso;
    }

    protected override IEnumerator checkTriggerResolver()
    {
        while (!KstQueries.isChapterLoaded()) yield return null;
        var open = ChapterController.currentChapter!;
        lastChapter = open.thisChapter;
        lastPerso = open.thisPerso;
        while (!hasSwitched) yield return null;
    }
}
