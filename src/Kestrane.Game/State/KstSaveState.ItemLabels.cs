using Kestrane.Game.Engine;

namespace Kestrane.Game.State;

public partial class KstSaveState
{
    private const string CristalOnSuffix = "cristal_on";
    private const string CristalOffSuffix = "cristal_off";
    private const string TransfoLevelZeroSuffix = "_0";
    private const string TransfoTheseeItemStart = TransfoPrefix + KstEnums.theseeShortLabel;
    private const string TransfoAsterionItemStart = TransfoPrefix + KstEnums.asterionShortLabel;

    /// <summary>The labels computed from the saved game, as facts: whether every crystal is off, the last visited
    /// point, and the labels naming the character of the last crystal game and of the last transformation.</summary>
    internal readonly record struct DynamicItemLabels(bool allCristalsOff, KstSavePp? lastVisitedPp, string? lastCristal, string? lastTrans);

    /// <summary>
    /// The values of the item events in insertion order; with <paramref name="includeDynamic"/>, followed by the labels
    /// computed from the saved game: "all_cristals_off", the last visited point's label + "_last", "last_cristal_" and
    /// "last_trans_" with the character of the last crystal game and of the last transformation.
    /// </summary>
    public string[] getItemEventsLabels(bool includeDynamic = false)
    {
        var events = saveData.itemEvents;
        var labels = new List<string>(events.Count + (includeDynamic ? 4 : 0));
        foreach (var itemEvent in events) labels.Add(itemEvent.value);
        if (!includeDynamic) return [.. labels];

        var dynamic = getDynamicItemLabels();
        if (dynamic.allCristalsOff) labels.Add(AllCristalsOffEvt);
        if (dynamic.lastVisitedPp is not null) labels.Add(dynamic.lastVisitedPp.pp.getLabel() + LastPpSuffix);
        if (dynamic.lastCristal is not null) labels.Add(dynamic.lastCristal);
        if (dynamic.lastTrans is not null) labels.Add(dynamic.lastTrans);
        return [.. labels];
    }

    /// <summary>Reads the dynamic labels from the stored item values and points without building them; an item that
    /// names no character is logged as an error and gives no label.</summary>
    internal DynamicItemLabels getDynamicItemLabels()
    {
        var anyCristalOn = false;
        string? lastCristal = null, lastTransfo = null;
        foreach (var itemEvent in saveData.itemEvents)
        {
            var value = itemEvent.value;
            if (value.EndsWith(CristalOnSuffix, StringComparison.Ordinal))
            {
                anyCristalOn = true;
                lastCristal = value;
            }
            else if (value.EndsWith(CristalOffSuffix, StringComparison.Ordinal)) lastCristal = value;
            if ((value.StartsWith(TransfoTheseeItemStart, StringComparison.Ordinal) || value.StartsWith(TransfoAsterionItemStart, StringComparison.Ordinal))
                && !value.EndsWith(TransfoLevelZeroSuffix, StringComparison.Ordinal))
                lastTransfo = value;
        }
        return new DynamicItemLabels(
            !anyCristalOn,
            lastVisited(),
            lastCristal is null ? null : persoLabel(lastCristal, LastCristalTheseeEvt, LastCristalAsterionEvt, "Couldn't parse perso from last cristal evt: "),
            lastTransfo is null ? null : persoLabel(lastTransfo, LastTransTheseeEvt, LastTransAsterionEvt, "Couldn't parse perso from last transfo evt: "));
    }

    /// <summary>Whether an item label equals the text: a stored value or one of the dynamic labels.</summary>
    internal bool hasItemLabel(ReadOnlySpan<char> text, in DynamicItemLabels dynamic)
    {
        foreach (var itemEvent in saveData.itemEvents)
            if (text.SequenceEqual(itemEvent.value)) return true;
        if (dynamic.allCristalsOff && text.SequenceEqual(AllCristalsOffEvt)) return true;
        if (dynamic.lastVisitedPp is not null && text.EndsWith(LastPpSuffix, StringComparison.Ordinal)
            && dynamic.lastVisitedPp.pp.isLabel(text[..^LastPpSuffix.Length])) return true;
        return (dynamic.lastCristal is not null && text.SequenceEqual(dynamic.lastCristal))
            || (dynamic.lastTrans is not null && text.SequenceEqual(dynamic.lastTrans));
    }

    // The visited point with the highest order, as getLastVisitedPp, without building lists.
    private KstSavePp? lastVisited()
    {
        KstSavePp? last = null;
        foreach (var perso in savePersos.Values)
            foreach (var saved in perso.pps)
                if (saved.status == ePassagePointStatus.visited && (last is null || saved.order > last.order)) last = saved;
        return last;
    }

    private static string? persoLabel(string value, string theseeLabel, string asterionLabel, string error)
    {
        if (value.Contains(KstEnums.theseeShortLabel, StringComparison.Ordinal)) return theseeLabel;
        if (value.Contains(KstEnums.asterionShortLabel, StringComparison.Ordinal)) return asterionLabel;
        Debug.LogError(error + value);
        return null;
    }
}
