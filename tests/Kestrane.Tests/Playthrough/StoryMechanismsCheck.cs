namespace Kestrane.Tests.Playthrough;

/// <summary>What a run must have met of the story's smaller mechanisms (<see cref="StoryMechanismsWatch"/>), checked
/// at its end.</summary>
public static class StoryMechanismsCheck
{
    /// <summary>The tutorial: the drums and strings joined the home music in the mix, the night door's animation started
    /// the vignette, and the vignette and dialog canvases were taken by their controllers.</summary>
    public static void Tutorial(PlaythroughGame game)
    {
        var m = game.Mechanisms;
        Require(m, m.Faults.Count == 0, "no media fault");
        Require(m, m.Heard.ContainsKey("drums"), "the chapter-0 drums heard in the mix");
        Require(m, m.Heard.ContainsKey("strings"), "the chapter-0 strings heard in the mix");
        Require(m, m.VignetteStartedByAnimation, "the vignette started by the night door's animation event");
        Require(m, m.VignetteCanvasBound, "the vignette canvas taken by its controller");
        Require(m, m.DialogCanvasBound, "the dialog canvas bound to the main camera");
        foreach (var label in new[] { "ch0_the", "ch0_ast" }) Require(m, m.Heard.ContainsKey("map of " + label), $"the map ambience of {label} heard in the mix");
    }

    /// <summary>The whole game: the tutorial's, then the chapter-end one-shots of chapter 1, every map's ambience on the
    /// way, the gate opened by its trigger, a crystal variant and the transformation overlays shown
    /// as the saved story has them, a first frame held and the last flash with its bad consequence.</summary>
    public static void WholeGame(PlaythroughGame game)
    {
        Tutorial(game);
        var m = game.Mechanisms;
        Require(m, m.Heard.ContainsKey("phase 1 of ch1_the"), "the chapter-end phase-1 one-shot of ch1_the heard in the mix");
        Require(m, m.Heard.ContainsKey("teleport of ch1_the"), "the chapter-end teleport one-shot of ch1_the heard in the mix");
        // Each chapter's map ambience, for one of its characters at least (the walks of every scene hear all twelve).
        foreach (var chapter in Enumerable.Range(1, 5))
            Require(m, m.Heard.Keys.Any(k => k.StartsWith($"map of ch{chapter}_", StringComparison.Ordinal)), $"a map ambience of chapter {chapter} heard in the mix");
        Require(m, m.Missed.Count == 0, "nothing missed in the mix");
        Require(m, m.GateOpenedByTrigger, "ch1_the's gate opened by its trigger");
        Require(m, m.CrystalVariants.Count > 0, "a crystal variant shown after a crystal game");
        Require(m, m.TransformationOverlays.Any(o => !o.EndsWith(" 0 overlay(s)", StringComparison.Ordinal)), "a transformed character shown with its overlays");
        Require(m, m.HeldFirstFrame is not null, "an animation holding its first frame while it fades in");
        Require(m, m.LastFlash is not null, "the last flash of chapter 5");
    }

    /// <summary>A new game down to the river: the river's state, held until the new game was under way, played.</summary>
    public static void NewGameState(PlaythroughGame game)
        => Require(game.Mechanisms, game.Mechanisms.NewGameStatePlayed, $"the state {StoryMechanismsWatch.NewGameState} played in a new game at chapter 0 with Thesee");

    private static void Require(StoryMechanismsWatch watch, bool met, string what)
    {
        if (!met) throw new PlaythroughFailure($"not met: {what}. {watch.Describe()}");
    }
}
