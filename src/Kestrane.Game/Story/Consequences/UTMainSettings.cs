using Kestrane.Game.Engine;
using Kestrane.Game.State;

namespace Kestrane.Game.Story.Consequences;

/// <summary>Main tuning of the consequence system.</summary>
public class UTMainSettings : KstSettings
{
    /// <summary>Consequence points earned per visit, in one chapter.</summary>
    [Serializable]
    public class UTGainPerChapter
    {
        public eChapter chapter;
        public int utPerPpf = 1;
        public int utPerPpo = 1;
    }

    /// <summary>Mino damage per consequence point of the playing character.</summary>
    public int minoPerUT;

    /// <summary>How many generic flash dialogs a character sees after flashes.</summary>
    public int flashesNbForGenericDialogAfter = 2;

    public List<UTGainPerChapter> utGainPerChapters = [];

    /// <summary>Map distance within which the passive character loses its nearest ppf rather than a random one.</summary>
    public float ppfDistanceForOrganicDraw = 60f;

    /// <summary>Seconds between a consequence and its flash.</summary>
    public float delayBeforeFlash = 3f;
}
