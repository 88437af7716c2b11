/*
 * Covers the chapters screen at two levels: the pure lockRule function over a table of cases, and
 * the real panel reached through the menu's buttons in a resumed chapter 3 game. The second test
 * keeps one game running throughout, so each step starts from the card state the previous one
 * left. Frames are stepped between touches because flips, shakes and panel changes play over time.
 */
using System.Numerics;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The chapters screen of the shipped menu: which cards are open, and how a touch answers.</summary>
public sealed class MenuChaptersPanelTests
{
    /// <summary>
    /// One letter for each card: U is open, C is the current chapter and L is locked. With chapter
    /// 3, cards 0 to 2 are U, card 3 is C and the rest are L. Chapter 5 is the exception: its card
    /// stays L while it is being played and opens only with the ended flag.
    /// </summary>
    [Theory]
    [InlineData(0, false, "C L L L L L")]
    [InlineData(3, false, "U U U C L L")]
    [InlineData(5, false, "U U U U U L")]
    [InlineData(5, true, "U U U U U U")]
    public void LockRule_OpensTheFinishedChapters_AndTheLastOnlyOnceTheGameHasEnded(int chapter, bool ended, string cards)
    {
        // lockRule returns a pair, locked first and current second. The current chapter's card is
        // itself locked, so C is matched from (true, true).
        var faces = Enumerable.Range(0, 6).Select(i => MenuChaptersPanel.lockRule(i, chapter, ended) switch
        {
            (false, _) => "U",
            (true, true) => "C",
            _ => "L",
        });
        Assert.Equal(cards, string.Join(" ", faces));
    }

    private static MenuController Menu => KstQueries.getMenuController()!;

    /// <summary>
    /// Searches inactive objects too, since panels can be fetched before they are shown. Single
    /// throws unless exactly one panel of the type exists.
    /// </summary>
    private static T Panel<T>() where T : MenuPanel => Menu.GameObject.GetComponentsInChildren<T>(true).Single();

    [Fact]
    public void InChapter3_AnOpenCardFlipsAndBack_AndALockedOneShakes_TouchesDuringAnAnimationIgnored()
    {
        using var game = new ContentGame();
        using var log = new LogRecorder();
        game.ResumeAt(eChapter.trois, eMainPerso.thesee);
        // The default of 40 frames covers a panel change; the card animations below pass their own
        // counts.
        void settle(int frames = 40) => game.Runtime.StepFrames(frames, TestRuntime.Frame);
        Menu.MainUIPanel!.menuBtn!.OnClick.Invoke();
        settle();
        Menu.HomePanel!.progressionBtn!.OnClick.Invoke();
        settle();
        Panel<MenuProgressionPanel>().chaptersBtn!.OnClick.Invoke();
        settle();
        var chapters = Panel<MenuChaptersPanel>();
        Assert.Same(chapters, Menu.ActivePanel);
        var cards = chapters.chapterCards;
        // Card 3 counts as locked although it is the chapter being played; its separate current
        // face, checked next, sets it apart from card 4.
        Assert.Equal([false, false, false, true, true, true], cards.Select(c => c.isLocked));
        Assert.Equal(1f, cards[3].currentCardCanvasGroup!.Alpha);
        Assert.Equal(0f, cards[4].currentCardCanvasGroup!.Alpha);
        Assert.Equal(1f, cards[4].lockedCardCanvasGroup!.Alpha);
        Assert.True(cards[0].descLabel!.ActiveSelf);
        Assert.False(cards[4].descLabel!.ActiveSelf);
        // The active card is the first in the row, not the card of the current chapter.
        Assert.Same(cards[0].GameObject, chapters.activeCard);
        // The art of each state: an open card shows its chapter's picture on the playing character's body; a locked
        // one its silhouette, the padlock, the gradient and the locked border.
        var (u, l) = (cards[0], cards[4]);
        Assert.Equal((u.unlockedIllus, l.lockedIllus), (u.illusImage!.Sprite, l.illusImage!.Sprite));
        Assert.NotNull(u.unlockedIllus);
        // Two open cards must carry different pictures, which rules out one shared image on all of
        // them.
        Assert.NotSame(u.unlockedIllus, cards[1].unlockedIllus);
        Assert.Equal((chapters.unlockedTheBg, chapters.lockedBg), (u.cardBgImage!.Sprite, l.cardBgImage!.Sprite));
        Assert.NotNull(chapters.unlockedTheBg);
        Assert.Equal((false, true), (u.lockedGradientBg!.Enabled, l.lockedGradientBg!.Enabled));
        Assert.Equal((0f, 1f), (u.lockedBorderCanvasGroup!.Alpha, l.lockedBorderCanvasGroup!.Alpha));
        Assert.NotNull(l.lockImage!.Sprite);
        Assert.Equal(Kestrane.Platform.Rendering.Color.White, l.lockImage.Color);
        Assert.NotNull(u.lineSepRawImage!.Texture);
        Assert.Equal(Menu.TheseeSettings!.blueColor, u.flipImage!.Color);

        var open = cards[1];
        open.button!.OnClick.Invoke();
        settle(15);
        Assert.True(open.isDuringFlipAnim);
        // This touch comes in the middle of the flip. Had it been accepted, the card would not end
        // up flipped as asserted below.
        open.button.OnClick.Invoke();
        // One second for each half of the flip.
        settle(120);
        Assert.False(open.isDuringFlipAnim);
        Assert.True(open.isFlipped);
        Assert.Equal((1f, 0f), (open.backCanvasGroup!.Alpha, open.frontCanvasGroup!.Alpha));
        open.button.OnClick.Invoke();
        settle(140);
        Assert.False(open.isFlipped);
        Assert.Equal((0f, 1f), (open.backCanvasGroup.Alpha, open.frontCanvasGroup.Alpha));

        var locked = cards[4];
        locked.button!.OnClick.Invoke();
        settle(20);
        // Caught during the shake, the card is rotated; once it is over, the rotation must be
        // exactly back at identity and the card still on its front.
        Assert.NotEqual(Quaternion.Identity, locked.bgRectTransform!.Transform.LocalRotation);
        settle(120);
        Assert.Equal(Quaternion.Identity, locked.bgRectTransform.Transform.LocalRotation);
        Assert.False(locked.isFlipped);

        // Shown again, every card is back on its front face.
        open.button.OnClick.Invoke();
        // Ten frames leave the flip unfinished. The panel is then left and reopened with no frame
        // stepped in between, so showing it has to clear the flip flags, the alpha and the
        // rotation.
        settle(10);
        Menu.back(false);
        Panel<MenuProgressionPanel>().chaptersBtn!.OnClick.Invoke();
        settle();
        Assert.Equal((false, false, 1f), (open.isFlipped, open.isDuringFlipAnim, open.frontCanvasGroup.Alpha));
        Assert.Equal(Quaternion.Identity, open.bgRectTransform!.Transform.LocalRotation);
        Assert.Empty(log.Errors);
    }
}
