/*
 * One entry of the saved item list: its label, the character it is tagged with and its running
 * number. The constructor refuses a null label, and Clone goes through it too.
 */
using System.Globalization;

namespace Kestrane.Game.State;

public partial class KstSaveState
{
    /// <summary>A game-wide item event as conditions test it; labelled "trans_the_1 (Thesee) #5".</summary>
    [Serializable]
    public class KstSaveItemEvent : KstSaveEntity, ICloneable
    {
        public string value;
        public eMainPersoNone perso;
        /// <summary>
        /// Comes from the running counter, so it can differ from the position in the list after a
        /// removal.
        /// </summary>
        public int index;

        public KstSaveItemEvent(string value, eMainPersoNone perso, int index)
        {
            ArgumentNullException.ThrowIfNull(value);
            this.value = value;
            this.perso = perso;
            this.index = index;
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} ({1}) #{2}", value, perso, index);

        public object Clone() => new KstSaveItemEvent(value, perso, index);
    }
}
