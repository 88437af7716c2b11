using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story.Surprise;
using Kestrane.Platform.Assets;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;
using Kind = Kestrane.Game.Story.Consequences.UTBaseConsequence.eUTConsequence;

namespace Kestrane.Game.Story.Consequences;

/// <summary>
/// The consequence controller: counts the consequence points each visit earns, draws a consequence for the character
/// who is not playing after each visit, applies and queues it until that character is played again (keeping the queue in
/// the saved game), schedules its flash, and holds the bad-consequence map overlay. Registers itself when built.
/// </summary>
public partial class UTController : UTObject
{
    /// <summary>Draws allowed after the first before a visit gives up its consequence.</summary>
    public const int MaxRedrawCount = 10;

    public int theseeUT;
    public int asterionUT;

    /// <summary>Holds the consequence, timer and action components.</summary>
    public GameObject? pendingConsequencesContainer;

    public UTMainSettings settings = new();

    /// <summary>Indexed by chapter number.</summary>
    public UTConsequenceSettings[] consequenceSettings = [];

    public PostSwitchTrigger? postSwitchTrigger;

    public GameObject? badConsMapRoot;
    public Canvas? badConsCanvas;
    public Image? badConsMapImage;
    public Image? badConsSmokeImage;
    public AssetReferenceAtlasedSprite? theBadMapSmokeRef, astBadMapSmokeRef, ch5BadMapSmokeRef;
    public AssetReferenceAtlasedSprite? ch1TheBadMapRef, ch1AstBadMapRef, ch2TheBadMapRef, ch2AstBadMapRef, ch3TheBadMapRef, ch3AstBadMapRef,
        ch4TheBadMapRef, ch4AstBadMapRef, ch5BadMapRef;
    public bool isBadMapRefLoaded;

    /// <summary>A load of the bad-consequence map is under way; cleared when it ends, loaded or not.</summary>
    public bool isBadMapRefLoading;
    public AssetHandle<Kestrane.Platform.Rendering.Sprite> badMapHandle;
    public AssetHandle<Kestrane.Platform.Rendering.Sprite> badMapSmokeHandle;

    /// <summary>Draws since the last applied consequence.</summary>
    public int redrawConsCounter;
    public int maxRedrawConsCounter = MaxRedrawCount;
    public ConsequenceAction? activeConsequenceAction;
    public bool isNonNonePendingConsequence;

    /// <summary>The ppf index imposed on the next pp consequence; -1 when none.</summary>
    public int pendingPpfToDraw = -1;
    public bool isLastConsequenceNone;

    public UTMainSettings Settings => settings;

    public bool IsBadMapRefLoaded => isBadMapRefLoaded;

    public bool IsNonNonePendingConsequence
    {
        get => isNonNonePendingConsequence;
        set => isNonNonePendingConsequence = value;
    }

    public int TheseeUT
    {
        get => theseeUT;
        set
        {
            theseeUT = value;
            if (KstSaveManager.getSaveState() is { } state) state.saveData.utThesee = value;
        }
    }

    public int AsterionUT
    {
        get => asterionUT;
        set
        {
            asterionUT = value;
            if (KstSaveManager.getSaveState() is { } state) state.saveData.utAsterion = value;
        }
    }

    public override void build()
    {
        base.build();
        KstQueries.setUTController(this);
        badConsMapRoot?.SetActive(false);
        readSavedUTs();
    }

    public override void setupLate()
    {
        base.setupLate();
        if (badConsCanvas is not null) badConsCanvas.WorldCamera = GameObject.FindWithTag("MainCamera")?.GetComponent<Kestrane.Platform.Rendering.Camera>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        KstSaveManager.OnSaveChanged += readSavedUTs;
        KstSaveManager.OnSaveCleared += onSaveCleared;
    }

    protected override void OnDisable()
    {
        KstSaveManager.OnSaveChanged -= readSavedUTs;
        KstSaveManager.OnSaveCleared -= onSaveCleared;
        base.OnDisable();
    }

    // The game is dropped and none is held until the next one is made (which raises the save change): no points meanwhile.
    private void onSaveCleared()
    {
        theseeUT = 0;
        asterionUT = 0;
    }

    // The counters follow the saved game, also when another game is loaded or a new one started.
    private void readSavedUTs()
    {
        var data = KstSaveManager.getSaveState()?.saveData;
        theseeUT = data?.utThesee ?? 0;
        asterionUT = data?.utAsterion ?? 0;
    }

    /// <exception cref="ArgumentOutOfRangeException">For a character other than Thesee or Asterion ("perso").</exception>
    public virtual int getUT(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee => theseeUT,
        eMainPerso.asterion => asterionUT,
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, "no consequence points for this character"),
    };

    /// <summary>Sets both characters' consequence points to 0.</summary>
    public virtual void resetUTs()
    {
        TheseeUT = 0;
        AsterionUT = 0;
    }

    /// <summary>The points of one visit go to <paramref name="perso"/>; the other character's points drop to 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException">For a character other than Thesee or Asterion ("perso").</exception>
    public virtual void addUT(eMainPerso perso, KstPassagePoint.ePassagePointType ppType)
    {
        var chapter = KstQueries.getCurrentChapter();
        var row = settings.utGainPerChapters.Find(g => g.chapter == chapter);
        if (row is null) Debug.LogWarning(getStamp(false) + " No consequence-point gain for chapter " + chapter + ": the visit earns none", this);
        var gain = row is null ? 0 : ppType == KstPassagePoint.ePassagePointType.ppo ? row.utPerPpo : row.utPerPpf;
        switch (perso)
        {
            case eMainPerso.asterion:
                AsterionUT = asterionUT + gain;
                if (theseeUT > 0) TheseeUT = 0;
                break;
            case eMainPerso.thesee:
                TheseeUT = theseeUT + gain;
                if (asterionUT > 0) AsterionUT = 0;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(perso), perso, "no consequence points for this character");
        }
    }

    /// <summary>The open chapter's consequence settings; chapter 0's, with a warning, when no chapter is open.</summary>
    public UTConsequenceSettings getConseqSettings()
    {
        var index = 0;
        if (ChapterController.isChapterOpened && ChapterController.currentChapter is { } open) index = (int)open.thisChapter;
        else Debug.LogWarning(getStamp(false) + " Couldn't get conseq settings, no chapter is opened! Fallbacking to ch0 settings", this);
        if (index >= 0 && index < consequenceSettings.Length && consequenceSettings[index] is { } found) return found;
        Debug.LogError(getStamp(false) + " No consequence settings for chapter " + index + ": nothing can be drawn", this);
        return emptySettings;
    }

    private static readonly UTConsequenceSettings emptySettings = new();

    /// <summary>Draws a consequence for the character who is not playing and applies it (nothing in the last chapter).</summary>
    public virtual void drawConsequenceForPassivePerso()
    {
        if (ChapterController.currentChapter is not { } open) return;
        if (open.thisChapter.isLastChapter()) return;
        if (redrawConsCounter > MaxRedrawCount)
        {
            Debug.LogError(getStamp(false) + " Max consequence redraw reached, aborting", this);
            clearDraw();
            return;
        }
        redrawConsCounter++;
        if (open.isChapter0())
        {
            switch (KstQueries.tutoStep)
            {
                case KstQueries.eTutoStep.pre_ch0_the_ppf1_end:
                    pendingPpfToDraw = 1;
                    applyConsequence(Kind.pp);
                    break;
                case KstQueries.eTutoStep.post_ch0_the_ppf1_end:
                    applyConsequence(Kind.deadEnd);
                    break;
            }
            return;
        }
        var passive = KstQueries.getOtherMainPerso(open.thisPerso);
        var state = KstSaveManager.getSaveState();
        // A ppf left unfinished by the passive character is the one it loses; an unfinished ppo keeps its dialog.
        if (state?.getCurrentPp(passive) is { type: KstPassagePoint.ePassagePointType.ppf } current)
        {
            pendingPpfToDraw = current.index;
            applyConsequence(Kind.pp);
            state.setCurrentPp(passive, null);
            state.clearLastDialogLines(passive);
            return;
        }
        Kind kind;
        try
        {
            kind = UTConsequenceDrawer.drawConsequence(getUT(open.thisPerso), getConseqSettings());
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError(getStamp(false) + " " + e.Message + " No consequence for this visit", this);
            clearDraw();
            return;
        }
        applyConsequence(kind);
    }

    // The end of one visit's drawing, applied or abandoned.
    private void clearDraw()
    {
        UTConsequenceDrawer.clearIgnoreFlags();
        redrawConsCounter = 0;
    }
}
