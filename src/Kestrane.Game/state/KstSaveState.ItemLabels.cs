public partial class KstSaveState
{
    private const string CristalOnSuffix = "cristal_on";
    private const string CristalOffSuffix = "cristal_off";
    private const string TransfoLevelZeroSuffix = "_0";
    /// <summary>
    /// Joins prefix and character label with no separator, so the prefix must bring its own if the
    /// saved values have one.
    /// </summary>
    private const string TransfoTheseeItemStart = TransfoPrefix + KstEnums.theseeShortLabel;
    private const string TransfoAsterionItemStart = TransfoPrefix + KstEnums.asterionShortLabel;

    /// <summary>
    /// The values of the item events in insertion order; with <paramref name="includeDynamic"/>, followed by the labels
    /// computed from the saved game: all crystals off, the last visited point + "_last", the character of the last
    /// crystal game and of the last transformation.
    /// </summary>
    public string[] getItemEventsLabels(bool includeDynamic = false)
    {
        var events = saveData.itemEvents;
        // Four spare places cover the most that can be added below: one label each for crystals
        // off, last point, last crystal and last transformation.
        var labels = new List<string>(events.Count + (includeDynamic ? 4 : 0));
        foreach (var itemEvent in events) labels.Add(itemEvent.value);
        if (!includeDynamic) return [.. labels];

        // A single value ending in "cristal_on" anywhere in the history is enough to hold this
        // label back, even if a later one ends in "cristal_off".
        if (!labels.Exists(static v => v.EndsWith(CristalOnSuffix, StringComparison.Ordinal))) labels.Add(AllCristalsOffEvt);

        var lastPp = getLastVisitedPp();
        if (lastPp is not null) labels.Add(lastPp.pp.getLabel() + LastPpSuffix);

        // FindLast searches from the end, so insertion order decides which crystal event is the
        // latest. The labels added above are searched too, which makes the order of these steps
        // matter.
        var lastCristal = labels.FindLast(static v => v.EndsWith(CristalOnSuffix, StringComparison.Ordinal) || v.EndsWith(CristalOffSuffix, StringComparison.Ordinal));
        if (lastCristal is not null)
            addPersoLabel(labels, lastCristal, LastCristalTheseeEvt, LastCristalAsterionEvt, "Couldn't parse perso from last cristal evt: ");

        // Values ending in "_0" are passed over rather than ending the search: if a character's
        // "_2" is followed by a "_0", the "_2" is still the one found.
        var lastTransfo = labels.FindLast(static v =>
            (v.StartsWith(TransfoTheseeItemStart, StringComparison.Ordinal) || v.StartsWith(TransfoAsterionItemStart, StringComparison.Ordinal))
            && !v.EndsWith(TransfoLevelZeroSuffix, StringComparison.Ordinal));
        if (lastTransfo is not null)
            addPersoLabel(labels, lastTransfo, LastTransTheseeEvt, LastTransAsterionEvt, "Couldn't parse perso from last transfo evt: ");

        return [.. labels];
    }

    /// <summary>
    /// Adds at most one label. The thesee label is tested first, so a value containing both counts
    /// as thesee; a value with neither is logged as an error and adds nothing.
    /// </summary>
    private static void addPersoLabel(List<string> labels, string value, string theseeLabel, string asterionLabel, string error)
    {
        if (value.Contains(KstEnums.theseeShortLabel, StringComparison.Ordinal)) labels.Add(theseeLabel);
        else if (value.Contains(KstEnums.asterionShortLabel, StringComparison.Ordinal)) labels.Add(asterionLabel);
        else Debug.LogError(error + value);
    }
}
