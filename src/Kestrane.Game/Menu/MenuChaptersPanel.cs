using Kestrane.Game.State;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>
/// The chapters screen: one card per chapter in a snapping scroll view. Finished chapters are unlocked and flip when
/// touched, the chapter in play shows its current face, and the chapters ahead (the last one until the game has
/// ended) are locked and shake. It only informs: touching a card never changes the game.
/// </summary>
public class MenuChaptersPanel : MenuPanel
{
    /// <summary>The cards; the index is the chapter number, 0 to 5.</summary>
    public MenuChapterCard[] chapterCards = [];
    public Sprite? unlockedAstBg, unlockedTheBg, lockedBg;
    public SnapScrollRect? snapScroll;
    public GameObject? activeCard;

    public override int getPanelDepth() => 2;

    public override void build()
    {
        base.build();
        snapScroll?.OnCenteredItemChanged.AddListener(onActiveChapterCardChanged);
    }

    /// <summary>Whether card <paramref name="index"/> is locked and whether it is the current one, for the saved game.</summary>
    public static (bool locked, bool current) lockRule(int index, int currentChapter, bool isGameEnded)
    {
        if (index >= 5) return (!isGameEnded, false);
        if (index < currentChapter) return (false, false);
        return (true, index == currentChapter);
    }

    private (bool locked, bool current) ruleOf(int index)
    {
        var state = KstSaveManager.getSaveState();
        return lockRule(index, (int)(state?.saveData.currentChapter ?? eChapter.zero), state?.isGameEnded ?? false);
    }

    public override void beforePanelShown()
    {
        base.beforePanelShown();
        activeCard = null;
        snapScroll?.ResetCentered();
        for (var i = 0; i < chapterCards.Length; i++)
        {
            var (locked, current) = ruleOf(i);
            chapterCards[i]?.beforePanelShown(locked, current);
        }
    }

    public override void onMenuPersoChangedDone(eMainPerso perso)
    {
        base.onMenuPersoChangedDone(perso);
        for (var i = 0; i < chapterCards.Length; i++) chapterCards[i]?.updateStyle(ruleOf(i).locked, false);
    }

    public Sprite? getBg(bool locked)
    {
        if (locked) return lockedBg;
        return menuController?.CurrentMenuPerso switch
        {
            eMainPerso.asterion => unlockedAstBg,
            eMainPerso.thesee => unlockedTheBg,
            var other => throw new ArgumentOutOfRangeException(nameof(MenuController.CurrentMenuPerso), other, null),
        };
    }

    /// <summary>The character colours of the menu's current theme.</summary>
    public MenuCharacterSettings? colours()
        => menuController?.CurrentMenuPerso == eMainPerso.asterion ? menuController.AsterionSettings : menuController?.TheseeSettings;

    public void onActiveChapterCardChanged(GameObject newActiveCard)
    {
        if (newActiveCard == activeCard) return;
        activeCard = newActiveCard;
        if (hasSndControl) sndControl!.sndGlobalSfx?.playChapterCardSwipe();
    }
}
