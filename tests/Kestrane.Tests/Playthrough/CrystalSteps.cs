using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Game.Light;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Game.Story;

namespace Kestrane.Tests.Playthrough;

/// <summary>The steps of the scenarios that go through a crystal game, the HUD's crystal button and the thread.</summary>
public static class CrystalSteps
{
    /// <summary>Checks that the crystal of <paramref name="ppoUid"/> was won, as every one before, with its charge and its records.</summary>
    public static void WonItsCrystal(PlaythroughGame game, string ppoUid)
    {
        if (game.Crystal.Games.Count == 0 || !game.Crystal.Games.All(won => won))
            throw new PlaythroughFailure($"the crystal of {ppoUid} was not won: {string.Join(", ", game.Crystal.Games)}");
        var data = KstSaveManager.getSaveState()!.saveData;
        if (!data.isTutoCristalOk || data.achievementCrystals != game.Crystal.Games.Count)
            throw new PlaythroughFailure($"after the crystal of {ppoUid}: tutorial flag {data.isTutoCristalOk}, crystals {data.achievementCrystals}");
        if (!data.itemEvents.Any(e => e.value == ppoUid + "_cristal_on")) throw new PlaythroughFailure($"no item {ppoUid}_cristal_on was saved");
        var index = Array.IndexOf(KstAchievements.AllCrystalPp, ppoUid).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!KstAchievements.CurrCrystalPp.Contains(ppoUid) || !Kestrane.Platform.Prefs.Preferences.GetString(KstAchievements.CrystalPref).Split(';').Contains(index))
            throw new PlaythroughFailure($"the crystal of {ppoUid} is not recorded towards its achievement (\"{Kestrane.Platform.Prefs.Preferences.GetString(KstAchievements.CrystalPref)}\")");
        if (GameView.Menu!.CristalChargesCount < 1) throw new PlaythroughFailure($"the crystal of {ppoUid} gave no charge");
        // The charge is announced with the next illustration or animation: after one, it must have been.
        if (GameView.DialogView is { isCristalNotifPending: true } && (game.Media?.Shown.Count ?? int.MaxValue) > game.Crystal.MediaShownAtLastEnd)
            throw new PlaythroughFailure($"the charge of {ppoUid} was never announced");
    }

    /// <summary>Plays ppo3 of ch1_ast: its cracked crystal, filled with daylight short of breaking, then given the shade back.</summary>
    public static void WinTheBrokenCrystal(PlaythroughGame game, MapProximityObject ppo3)
    {
        game.Visit(ppo3);
        WonItsCrystal(game, "ch1_ast_ppo3");
    }

    /// <summary>
    /// Plays ppo3 of ch1_the: wins its crystal, spends the charge
    /// on the HUD when the line asks for it and watches the thread run towards the next ppo, up to the moon-button wait.
    /// </summary>
    public static void WinTheTownCrystalThenFollowTheThread(PlaythroughGame game, MapProximityObject ppo3)
    {
        game.Visit(ppo3, () => GameView.InputWaiter == typeof(DialogCristalBtnInputWaiter));
        WonItsCrystal(game, "ch1_the_ppo3");
        var avatar = GameView.Avatar!;
        var threadsBefore = KstSaveManager.getSaveState()!.saveData.achievementThreads;
        game.PlayUntil(() => avatar.IsCristalTrailActive, "the thread drawn from the HUD's crystal button", 20f);
        if (KstSaveManager.getSaveState()!.saveData.achievementThreads != threadsBefore + 1) throw new PlaythroughFailure("the thread was not counted");
        var target = ChapterController.currentChapter!.getCristalTrailDest() ?? throw new PlaythroughFailure("the thread has no destination");
        var head = avatar.cristalTrail!.Transform;
        var nearest = float.MaxValue;
        // The player watches: the moon line that follows waits for a button that is not unlocked yet.
        WatchUntil(game, () =>
        {
            nearest = Math.Min(nearest, Vector3.Distance(new Vector3(head.Position.X, 0f, head.Position.Z), new Vector3(target.X, 0f, target.Z)));
            return !avatar.IsCristalTrailActive;
        }, "the thread held, then gone", 30f);
        if (nearest > 1f) throw new PlaythroughFailure($"the thread stopped {nearest:0.0} units from the next ppo");
        WatchUntil(game, () => GameView.Menu!.MainUIPanel!.cristalBtnGlowGameObject is not { ActiveSelf: true }, "the crystal button's glow off after the thread's sound", 5f);
        if (ScenesLoader.isSceneAdded(DialogCristalInputWaiter.CristalScene)) throw new PlaythroughFailure("the crystal scene is still loaded after the game");
        game.PlayUntil(() => GameView.InputWaiter == typeof(DialogMoonBtnInputWaiter), "the moon-button line", 20f);
    }

    // Runs frames without playing until the condition holds.
    private static void WatchUntil(PlaythroughGame game, Func<bool> done, string what, float maxSeconds)
    {
        var start = game.Now;
        while (!done())
        {
            if (game.Now - start > maxSeconds) throw new PlaythroughFailure($"{what}: not seen within {maxSeconds} s [{GameView.Describe()}]");
            game.Step();
        }
    }
}
