/*
 * Boots the game over a copy of the content with one named piece damaged and writes what came of
 * it to the test output. It holds no assertions: the result is meant to be read, and a case fails
 * only when something throws. Probe picks the damage by name, steps the run towards the title,
 * lets the chapter and zoom cases go on into a resumed game, and ends with the first errors
 * logged.
 */
using Kestrane.Platform.App;
using Kestrane.Tests.Support;
using Xunit.Abstractions;

namespace Kestrane.Tests.Desktop;

public sealed class DamagedContentProbe(ITestOutputHelper output)
{
    /// <summary>
    /// Each name must have a matching case in the switch below; a name without one would boot
    /// undamaged content.
    /// </summary>
    public static TheoryData<string> Cases => new() { "title-garbage", "title-empty", "title-16384", "title-chunk", "cat-missing", "cat-kind", "cat-unknown", "cat-leave", "cat-removed", "timeline", "preload-unknown", "preload-trunc", "ch1-scene", "ch1-nav", "ch1-data", "ch1-media", "zoom0", "dev-dialog", "map-dev" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Probe(string name)
    {
        using var copy = new ContentCopy();
        var png = ContentCopy.Original("textures/menu/title.png");
        var firstScene = "game";
        switch (name)
        {
            case "title-garbage": copy.Write("textures/menu/title.png", Damage.Garbage(5000, 1)); break;
            case "title-empty": copy.Write("textures/menu/title.png", []); break;
            case "title-16384": copy.Write("textures/menu/title.png", Damage.PngClaiming(png, 16384, 16384)); break;
            case "title-chunk": copy.Write("textures/menu/title.png", Damage.PngBadChunkLength(png)); break;
            // The callback's result is the entry that is kept, so it edits in place and returns e;
            // null takes the entry out, as in cat-removed.
            case "cat-missing": copy.EditCatalogEntry("atlases/title", e => { e["path"] = "textures/menu/none.png"; return e; }); break;
            case "cat-kind": copy.EditCatalogEntry("atlases/title", e => { e["kind"] = "audio"; return e; }); break;
            case "cat-unknown": copy.EditCatalogEntry("atlases/title", e => { e["kind"] = "blob"; return e; }); break;
            case "cat-leave": copy.EditCatalogEntry("atlases/title", e => { e["path"] = "../../title.png"; return e; }); break;
            case "cat-removed": copy.EditCatalogEntry("atlases/title", _ => null); break;
            // Cut off inside the first track, so the text is not valid JSON.
            case "timeline": copy.Write("timelines/preload-intro.json", "{\"tracks\": [ {\"kind\": 7"); break;
            // The scene stays valid JSON; only the component type is unknown, unlike
            // preload-trunc, where the file itself is broken.
            case "preload-unknown": copy.EditJson("scenes/preload.json", d => d["objects"]![0]!["components"]!.AsArray().Add(System.Text.Json.Nodes.JsonNode.Parse("{\"type\":\"NoSuchThing\"}"))); break;
            case "preload-trunc": copy.Write("scenes/preload.json", Damage.Truncated(ContentCopy.Original("scenes/preload.json"))); break;
            case "ch1-scene": copy.Write("scenes/ch1_the.json", Damage.Truncated(ContentCopy.Original("scenes/ch1_the.json"))); break;
            case "ch1-nav": copy.Write("navigation/ch1_map.json", Damage.Truncated(ContentCopy.Original("navigation/ch1_map.json"))); break;
            case "ch1-data": copy.Write("chapters/ch1_data.json", Damage.Truncated(ContentCopy.Original("chapters/ch1_data.json"))); break;
            case "ch1-media": copy.Write("dialogs/media_ch1_the.json", Damage.Truncated(ContentCopy.Original("dialogs/media_ch1_the.json"))); break;
            case "zoom0": copy.EditJson("settings/map_main.json", d => d["mapZoomFactor"] = 0); break;
            // The same damage as ch1-scene, met from a developer scene instead of through the
            // title and Resume.
            case "dev-dialog": firstScene = "dev-setup-dialog"; copy.Write("scenes/ch1_the.json", Damage.Truncated(ContentCopy.Original("scenes/ch1_the.json"))); break;
            case "map-dev": firstScene = "map-dev"; copy.Write("scenes/ch1_the.json", Damage.Truncated(ContentCopy.Original("scenes/ch1_the.json"))); break;
        }
        // Made before the run so that errors logged during the boot are caught too. Using locals
        // are disposed in reverse, so the run ends first and the copied folder it reads goes last.
        using var log = new LogRecorder();
        using var run = new ContentFaultRun(copy.Folder, firstScene);
        var title = run.StepUntil(ContentFaultRun.IsTitleInteractive, 1500);
        output.WriteLine($"{name}: title={title} stopped={run.Stopped} reason={run.StopReason} frame={Kestrane.Platform.Frames.FrameTime.FrameCount} loading={ScreenLoading.isScreenVisible()} setup={ChapterController.isChapterSetup()}");
        if (title && name.StartsWith("ch1") || name == "zoom0")
        {
            // Damage to a chapter shows only once it is entered, so the save state is made to look
            // like a chapter 1 game under way, tutorial over, before Resume is taken.
            var state = KstSaveManager.getSaveState()!;
            state.saveData.isExistingGameSave = true;
            state.saveData.isTutorialOver = true;
            state.saveData.currentChapter = eChapter.un;
            state.saveData.currentPerso = eMainPerso.thesee;
            run.Resume();
            var setup = run.StepUntil(() => ChapterController.isChapterSetup() && !ScreenLoading.isScreenVisible(), 3000);
            output.WriteLine($"  resume: setup={setup} loading={ScreenLoading.isScreenVisible()} title={ContentFaultRun.IsTitleInteractive()} frame={Kestrane.Platform.Frames.FrameTime.FrameCount}");
        }
        // At most six errors, each cut to 300 characters; Math.Min keeps the range valid for a
        // shorter message.
        foreach (var e in log.Errors.Take(6)) output.WriteLine("  E " + e.Message[..Math.Min(300, e.Message.Length)]);
    }
}
