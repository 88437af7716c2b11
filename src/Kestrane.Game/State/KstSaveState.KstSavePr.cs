/*
 * Pairs a reaction point with a visited flag, which KstSaveState filters on when it lists visited
 * reaction points. The point is required at construction because ToString and Clone use it without
 * a check.
 */
using System.Globalization;
using Kestrane.Game.Map.Points;

namespace Kestrane.Game.State;

public partial class KstSaveState
{
    /// <summary>A saved reaction point; labelled "ch1_the_pr2 (visited? True)".</summary>
    [Serializable]
    public class KstSavePr : KstSaveEntity, ICloneable
    {
        public KstReactionPoint pr;
        public bool isVisited;

        public KstSavePr(KstReactionPoint pr, bool isVisited)
        {
            ArgumentNullException.ThrowIfNull(pr);
            this.pr = pr;
            this.isVisited = isVisited;
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} (visited? {1})", pr.getLabel(), isVisited);

        /// <summary>
        /// Both fields go through the constructor, so the copy carries its own cloned point and
        /// passes the same null check.
        /// </summary>
        public object Clone() => new KstSavePr((KstReactionPoint)pr.Clone(), isVisited);
    }
}
