using System.Globalization;

namespace Kestrane.Game.State;

/// <summary>
/// The saved game: a game-wide record and one record per main character. The save manager writes this graph as
/// MS-NRBF, so the stored fields below and in the nested records, with their names, types and order, are the file
/// format; do not reorder or rename them. Reach the live instance through <see cref="KstSaveManager.getSaveState"/>
/// each time, because clearing or restoring replaces it.
/// </summary>
[Serializable]
public partial class KstSaveState
{
    public const string CurrentVersion = "1";
    public const string TransfoPrefix = "trans_";
    public const string TransfoTheseePrefix = TransfoPrefix + KstEnums.theseeShortLabel + "_";
    public const string TransfoAsterionPrefix = TransfoPrefix + KstEnums.asterionShortLabel + "_";
    public const string AllCristalsOffEvt = "all_cristals_off";
    public const string LastCristalEvtPrefix = "last_cristal_";
    public const string LastCristalTheseeEvt = LastCristalEvtPrefix + KstEnums.theseeShortLabel;
    public const string LastCristalAsterionEvt = LastCristalEvtPrefix + KstEnums.asterionShortLabel;
    public const string LastTransEvtPrefix = "last_trans_";
    public const string LastTransTheseeEvt = LastTransEvtPrefix + KstEnums.theseeShortLabel;
    public const string LastTransAsterionEvt = LastTransEvtPrefix + KstEnums.asterionShortLabel;
    public const string LastPpSuffix = "_last";
    public const float minoToleranceDeltaUpper = 0.6f;
    public const float minoToleranceDeltaLower = 0.4f;

    private const string Stamp = "KstSaveState::";

    /// <summary>The status of a saved passage point.</summary>
    public enum ePassagePointStatus
    {
        visited = 0,
        conseq = 1,
    }

    public string? version;
    public string? buildVersion;
    public string? uid;
    public bool isFirstTime;
    public bool isVolatile;
    public KstSaveData saveData;
    public Dictionary<eMainPerso, KstSavePerso> savePersos;

    /// <summary>The default records; the texts stay absent until <see cref="initSaveState"/>.</summary>
    public KstSaveState()
    {
        saveData = new KstSaveData();
        savePersos = new Dictionary<eMainPerso, KstSavePerso>
        {
            { eMainPerso.thesee, new KstSavePerso(eMainPerso.thesee) },
            { eMainPerso.asterion, new KstSavePerso(eMainPerso.asterion) },
        };
    }

    /// <summary>Stamps a new saved game, adds the level-0 transformation items and resets the light calibrations, then
    /// saves the preferences (with <paramref name="savePrefsBehind"/>, on a worker while the frames go on).</summary>
    public void initSaveState(bool savePrefsBehind = false)
    {
        version = CurrentVersion;
        buildVersion = VersionManager.getFormatedVersion(null);
        uid = DateTime.Now.ToString("O", CultureInfo.InvariantCulture);
        isFirstTime = true;
        addTransfoEvent(eMainPerso.thesee, 0);
        addTransfoEvent(eMainPerso.asterion, 0);
        KstSavePrefs.resetAllPrefsToDefaults(false);
        if (savePrefsBehind) Kestrane.Platform.Prefs.Preferences.SaveBehind();
        else KstSavePrefs.save();
    }

    public static string getStamp() => Stamp;

    public eMainPerso getCurrentPerso() => saveData.currentPerso;

    public eChapter getCurrentChapter() => saveData.currentChapter;

    public KstSavePerso SaveThesee => savePersos[eMainPerso.thesee];

    public KstSavePerso SaveAsterion => savePersos[eMainPerso.asterion];

    /// <summary>The record of the open chapter's character; a chapter controller must exist.</summary>
    public KstSavePerso SaveCurrentPerso => getSavePerso(KstQueries.getCurrentMainPerso());

    /// <summary>The record of the character other than <see cref="KstQueries.getCurrentPerso"/>.</summary>
    public KstSavePerso SavePassivePerso => getSavePerso(KstQueries.getOtherMainPerso(KstQueries.getCurrentPerso()));

    /// <summary>The record of thesee or asterion; any other value is out of range.</summary>
    public KstSavePerso getSavePerso(eMainPerso perso) => perso switch
    {
        eMainPerso.thesee or eMainPerso.asterion => savePersos[perso],
        _ => throw new ArgumentOutOfRangeException(nameof(perso), perso, "Only thesee and asterion have saved records."),
    };

    // Per-character lists walked Thesee first, then Asterion.
    private IEnumerable<KstSavePerso> bothPersos()
    {
        yield return SaveThesee;
        yield return SaveAsterion;
    }
}
