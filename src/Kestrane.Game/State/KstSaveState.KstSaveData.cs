/*
 * Holds the progress shared by both characters as plain public fields, which KstSaveState reads
 * and writes directly; each character's own history is in KstSavePerso. Nothing is checked here,
 * so rules that link fields, such as the item list and its counter, are kept by the methods that
 * change them.
 */
namespace Kestrane.Game.State;

public partial class KstSaveState
{
    /// <summary>Game-wide progress. Field order is the file format.</summary>
    [Serializable]
    public class KstSaveData
    {
        public bool isExistingGameSave;
        public bool isGameEnded;
        public eMainPerso currentPerso = eMainPerso.thesee;
        public eChapter currentChapter = eChapter.zero;
        public int utThesee;
        public int utAsterion;
        public int pmThesee;
        public int pmAsterion;
        public int genericFlashDialogTheseeCount;
        public int genericFlashDialogAsterionCount;
        public List<string> flashDialogSeenIds = [];
        public bool isTheseeBadCons;
        public bool isAsterionBadCons;
        public bool isConsBadReturnDialogSeen;
        public int currentTheseeTransfo;
        public int currentAsterionTransfo;
        public eMainPersoNone isTransfoDialogPending = eMainPersoNone.None;
        public eMainPersoNone isTransfoReverseDialogPending = eMainPersoNone.None;
        /// <summary>
        /// The number the next item event will get, not the size of itemEvents; addTransfoEvent can
        /// remove an event without lowering it.
        /// </summary>
        public int itemEventsCount;
        public List<KstSaveItemEvent> itemEvents = [];
        public bool isTutorialVignettingLock;
        public bool isTutoCristalOk;
        public int cristalChargesCount;
        public bool isTutorialOver;
        public string? lastPpAnimationPlayed;
        public bool isCristalOfCurPpoDone;
        public bool isPostTutoSwitchNoticeSeen;
        public bool isPostTutoSwitchNoticePending;
        public bool isPendingConsequence;
        /// <summary>
        /// Starts as null, unlike the lists here, so test it before reading its length.
        /// </summary>
        public KstConsequence[]? pendingConsequences;
        public bool forceLastChapterWalk;
        public bool passiveFollowing;
        public bool isLastChapterVignettingLocked;
        /// <summary>
        /// A new save already holds an ending, so this value alone does not show that one was
        /// reached.
        /// </summary>
        public eGameEnd currentGameEnd = eGameEnd.FIN_1_the;
        public bool isLightLockVignettingLocked;
        public bool isLightLockBtnUnlocked;
        public bool isMiniMoonBtnUnlocked;
        public bool isCrystalBtnUnlocked;
        public bool shouldShowNoSavePanelOnNextLaunch;
        public List<eGameEnd> achievementEndings = [];
        public int achievementPlacesAst;
        public int achievementPlacesThe;
        public int achievementCrystals;
        public int achievementThreads;
        public float achievementSqrDistance;
        public bool isIncomingDialog;
        public int lastPpOrder = -1;
    }
}
