/*
 * Numbers each event kind explicitly, 0 to 26 without gaps, so a new kind can take 27 and moving a
 * line changes no value.
 */
namespace Kestrane.Game.State;

/// <summary>The kind of an event carried by a dialog line.</summary>
public enum eDialogEventType
{
    /// <summary>
    /// The zero value, so an event whose kind was not set reads as none.
    /// </summary>
    none = 0,
    dialog = 1,
    item = 2,
    mino = 3,
    nextChapter = 4,
    select = 5,
    waitForInput = 6,
    chapterEnd = 7,
    end = 8,
    visited = 9,
    tutorialVignettingUnlocked = 10,
    tutorialEnd = 11,
    noAvatarIcon = 12,
    avatarIcon = 13,
    tutorialVignettingLocked = 14,
    gameEnd = 15,
    forceWalk = 16,
    passiveFollowing = 17,
    unlockLightLock = 18,
    playTutoStringsLoop = 19,
    lightLockVignettingLocked = 20,
    forceTp = 21,
    lastChoice = 22,
    save_volatile_on = 23,
    save_volatile_off = 24,
    lastChapterVignettingOut = 25,
    lightLockVignettingOut = 26,
}
