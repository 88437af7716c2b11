/*
 * Ties a passage point to its saved status, its place in the save order and the dialog numbers
 * kept for it. KstSaveState finds these records by status and by the fields of pp, so changing
 * either one changes which queries return the record.
 */
using System.Globalization;
using Kestrane.Game.Map.Points;

namespace Kestrane.Game.State;

public partial class KstSaveState
{
    /// <summary>A saved passage point with its per-point dialog bookkeeping; labelled "ch1_the_ppf3 (visited) i:12".</summary>
    [Serializable]
    public class KstSavePp : KstSaveEntity, ICloneable
    {
        public KstPassagePoint pp;
        public ePassagePointStatus status = ePassagePointStatus.visited;
        public int visitedTimelineIndex;
        public int backSectionId = -1;
        public int destrSectionId = -1;
        /// <summary>
        /// Stays -1 until addPassagePoint numbers the record; a higher number means a later
        /// addition, whichever character it was filed under.
        /// </summary>
        public int order = -1;

        public KstSavePp(KstPassagePoint pp, ePassagePointStatus status)
        {
            ArgumentNullException.ThrowIfNull(pp);
            this.pp = pp;
            this.status = status;
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} ({1}) i:{2}", pp.getLabel(), status, order);

        /// <summary>
        /// Clones the point as well. The constructor takes only pp and status, so a new field must
        /// be added to this initializer or the copy falls back to its default.
        /// </summary>
        public object Clone() => new KstSavePp((KstPassagePoint)pp.Clone(), status)
        {
            visitedTimelineIndex = visitedTimelineIndex,
            backSectionId = backSectionId,
            destrSectionId = destrSectionId,
            order = order,
        };
    }
}
