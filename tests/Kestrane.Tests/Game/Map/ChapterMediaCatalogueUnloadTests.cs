/*
 * Checks that a chapter's media catalogue stops reacting to chapter unload events once its own
 * scene is gone, by sending another such event by hand and seeing that its content survives.
 */
using System.Numerics;
using Kestrane.Game.Media;
using Kestrane.Game.State;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Map;

public sealed class ChapterMediaCatalogueUnloadTests
{
    [Fact]
    public void AnUnloadedChapter_TakesItsMediaCatalogueOffTheUnloadEvent_SoNothingKeepsItAlive()
    {
        using var log = new LogRecorder();
        using var map = new MapWorld(chapter => chapter.dialogMediaChapterAtlas = new DialogMediaChapterAtlas());
        var atlas = map.Chapter.dialogMediaChapterAtlas!;
        // The unload must be complete before the event below is sent, because it is this unload
        // that has to detach the catalogue.
        var op = SceneManager.UnloadSceneAsync(SceneManager.GetSceneByName("ch1_the")!);
        map.StepUntil(() => op.IsDone);

        // Still listening, the catalogue would be emptied by the next chapter's unload (and kept by the event until then).
        atlas.Illustrations.Add(new Sprite("picture", new Texture2D("picture", 2, 2, new byte[16]), new RectangleF(0, 0, 2, 2), new Vector2(0.5f), 100f));
        // Stands for the next chapter's unload; a catalogue still subscribed would lose the
        // picture just added.
        KstEvents.sendChapterUnloadedEvt(eChapter.deux, eMainPerso.thesee);
        Assert.Single(atlas.Illustrations);
    }
}
