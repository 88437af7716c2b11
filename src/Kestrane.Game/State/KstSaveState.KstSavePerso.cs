using System.Numerics;
using Kestrane.Game.Dialog;
using Kestrane.Game.Engine;
using Kestrane.Game.Map.Points;

namespace Kestrane.Game.State;

public partial class KstSaveState
{
    /// <summary>One character's progress. Field order is the file format.</summary>
    [Serializable]
    public class KstSavePerso
    {
        public const int LastDialogLinesSize = 3;
        public const int PendingChoicesSize = 2;

        public eMainPerso perso;
        public Vector3 lastMapLocalPosition;
        public List<KstDialogChoice> dialChoices = [];
        public List<KstSavePp> pps = [];
        public List<KstDialogEvent> events = [];
        public KstPassagePoint? currentPp;
        public Queue<KstDialogLine> lastDialogLines = new(LastDialogLinesSize);
        public bool isAvatarIcon;
        public List<string> deadEndUids = [];
        public string? lastDeadEndFlashDialogUid;
        public string? lastDeadEndLongDialogUid;
        public List<string> surpUids = [];
        public List<KstSavePr> prs = [];
        public List<KstDialogChoice> pendingChoices = new(PendingChoicesSize);

        public KstSavePerso(eMainPerso perso) => this.perso = perso;

        /// <summary>The saved points whose point is in the open chapter, any status.</summary>
        public KstSavePp[] PpsForCurrentChapter
        {
            get
            {
                var chapter = KstQueries.getCurrentChapter();
                return pps.Where(p => p.pp.chapter == chapter).ToArray();
            }
        }

        public KstPassagePoint? getCurrentPp() => currentPp;

        public bool hasCurrentPp() => currentPp != null;

        public void setCurrentPp(KstPassagePoint? pp) => currentPp = pp;

        /// <summary>The last lines, oldest first, as a new list.</summary>
        public List<KstDialogLine> getLastDialogLines() => [.. lastDialogLines];

        /// <summary>
        /// Records a line shown or the choice touched. While a pair of choices is pending only a choice is taken, and
        /// the pending choice it names is stored; the queue keeps the last <see cref="LastDialogLinesSize"/> entries.
        /// </summary>
        public void addLastDialogLine(KstDialogLine dialogLine)
        {
            ArgumentNullException.ThrowIfNull(dialogLine);
            if (pendingChoices.Count > 0)
            {
                if (dialogLine is KstDialogChoice choice)
                {
                    var chosen = choice.choice switch
                    {
                        KstDialogChoice.eDialogChoice.a => pendingChoices[0],
                        KstDialogChoice.eDialogChoice.b => pendingChoices[1],
                        _ => throw new ArgumentOutOfRangeException(nameof(dialogLine), choice.choice, "A choice is a or b."),
                    };
                    trimLastDialogLines(LastDialogLinesSize - 1);
                    lastDialogLines.Enqueue(chosen);
                    pendingChoices.Clear();
                    return;
                }
                Debug.LogError("Pending choices, but no following choice?");
                return;
            }
            trimLastDialogLines(LastDialogLinesSize - 1);
            lastDialogLines.Enqueue(dialogLine);
        }

        /// <summary>Shows a pair of choices: they become the pending pair, and the queue keeps room for the answer.</summary>
        public void setPendingChoices(IReadOnlyList<KstDialogChoice> choices)
        {
            ArgumentNullException.ThrowIfNull(choices);
            if (choices.Count != PendingChoicesSize || choices[0] == null || choices[1] == null)
                throw new ArgumentException($"Exactly {PendingChoicesSize} choices (a, b) are pending at a time; got {choices.Count}.", nameof(choices));
            pendingChoices.Clear();
            pendingChoices.Add(choices[0]);
            pendingChoices.Add(choices[1]);
            trimLastDialogLines(LastDialogLinesSize - 1);
        }

        public void clearLastDialogLines()
        {
            lastDialogLines.Clear();
            pendingChoices.Clear();
            isAvatarIcon = false;
        }

        private void trimLastDialogLines(int max)
        {
            while (lastDialogLines.Count > max) lastDialogLines.Dequeue();
        }
    }
}
