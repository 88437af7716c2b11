using Kestrane.Platform.Scenes;

/// <summary>The consequence controller; registers itself in the registry when built. Holds the bad-consequence map
/// overlay shown over a chapter whose character is under a bad consequence.</summary>
public class UTController : KstObject
{
    /// <summary>The overlay's canvas object, shown while the bad-consequence map is loaded.</summary>
    public GameObject? badConsMapOverlay;

    /// <summary>The bad-consequence map overlay is loaded.</summary>
    public bool isBadConsMapLoaded { get; private set; }

    public UTConsequenceSettings conseqSettings = new();

    /// <summary>Tuning of the consequence system.</summary>
    public UTMainSettings settings = new();

    public UTConsequenceSettings getConseqSettings() => conseqSettings;

    public override void build()
    {
        base.build();
        KstQueries.setUTController(this);
        badConsMapOverlay?.SetActive(false);
    }

    /// <summary>Loads and shows the bad-consequence map of a chapter and character; authored for chapters 1 to 4.</summary>
    public Task loadBadConsMapAsync(eChapter chapter, eMainPerso perso)
    {
        if (isBadConsMapLoaded)
        {
            Debug.LogWarning(getStamp(false) + " Attempt to load async bad map addressable but already loaded", this);
            return Task.CompletedTask;
        }
        if (chapter is < eChapter.un or > eChapter.quatre)
        {
            Debug.LogError(getStamp(false) + " Bad map addressable missing", this);
            return Task.CompletedTask;
        }
        badConsMapOverlay?.SetActive(true);
        isBadConsMapLoaded = true;
        return Task.CompletedTask;
    }

    /// <summary>Hides and releases the bad-consequence map when it is loaded.</summary>
    public void unloadBadConsMap()
    {
        if (!isBadConsMapLoaded) return;
        badConsMapOverlay?.SetActive(false);
        isBadConsMapLoaded = false;
    }

    /// <summary>A pending consequence other than none exists.</summary>
    public bool isNonNonePendingConsequence;

    /// <summary>The action that plays the queued consequences at the next switch.</summary>
    public ConsequenceAction? activeConsequenceAction;

    public bool IsNonNonePendingConsequence
    {
        get => isNonNonePendingConsequence;
        set => isNonNonePendingConsequence = value;
    }

    public bool isBadMapRefLoaded => isBadConsMapLoaded;

    public bool IsBadMapRefLoaded => isBadConsMapLoaded;

    /// <summary>The consequence points of <paramref name="perso"/> in the saved game; 0 without one.</summary>
    public virtual int getUT(eMainPerso perso)
    {
        var data = KstSaveManager.getSaveState()?.saveData;
        if (data is null) return 0;
        return perso == eMainPerso.thesee ? data.utThesee : data.utAsterion;
    }

    public ConsequenceAction? getActiveConsequenceAction() => activeConsequenceAction;

    public void clearActiveConsequenceAction() => activeConsequenceAction = null;

    /// <summary>Sets both characters' consequence points to 0.</summary>
    public virtual void resetUTs() { }

    /// <summary>Adds consequence points for a visit of that point type.</summary>
    public virtual void addUT(eMainPerso perso, KstPassagePoint.ePassagePointType ppType) { }

    /// <summary>Draws a consequence for the character who is not playing.</summary>
    public virtual void drawConsequenceForPassivePerso() { }

    /// <summary>Rebuilds the queue of pending consequences from the saved game.</summary>
    public virtual void loadAndInitConsequences() { }

    /// <summary>Destroys every queued consequence and action and clears the saved pending consequences.</summary>
    public virtual void destroyAllCurrentConsequencesAndActions() { }

    /// <summary>Imposes a bad consequence on the passive character at once.</summary>
    public virtual void forceDrawBadConsequenceForPassivePerso() { }
}
