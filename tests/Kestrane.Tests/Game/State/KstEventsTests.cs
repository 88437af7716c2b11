/*
 * Checks the static event hub KstEvents: the order in which listeners run, what removal and
 * failure do, and the payload that each tested raiser delivers. Listeners append text to _calls,
 * and the tests compare that list in order. Subscriptions and the record of the last chapter are
 * static and outlive a test, so the constructor and Dispose both clear them. EveryEvent ties an
 * event's name to its subscription, its raiser and the expected text, and the last two tests walk
 * through that table.
 */
using Kestrane.Game.Map.Points;
using Kestrane.Game.State;
using Kestrane.Game.Story;
using Kestrane.Platform;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Tests.Game.State;

public sealed class KstEventsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime is already up when the
    /// statics are cleared and when tests create GameObjects.
    /// </summary>
    private readonly Runtime _rt = Runtime.Start(new RuntimeOptions());
    /// <summary>
    /// xUnit builds a new instance for each test case, so this list starts empty every time.
    /// </summary>
    private readonly List<string> _calls = [];

    /// <summary>
    /// Two calls are needed: initDomain drops the listeners but keeps the chapter record, which has
    /// its own reset.
    /// </summary>
    public KstEventsTests()
    {
        KstEvents.initDomain();
        KstEvents.resetChapterRecord();
    }

    /// <summary>
    /// Clearing the listeners also releases the lambdas that capture this instance's _calls. The
    /// runtime goes last, once no static subscription remains.
    /// </summary>
    public void Dispose()
    {
        KstEvents.initDomain();
        KstEvents.resetChapterRecord();
        _rt.Dispose();
    }

    /// <summary>
    /// The returned controller stays inactive, which is enough here because the listeners read only
    /// its two fields.
    /// </summary>
    private static ChapterController Chapter(eChapter chapter, eMainPerso perso)
    {
        // A chapter scene sets the controller's fields before it is built: keep the object inactive until then.
        var go = new GameObject($"ch{(int)chapter}_{perso}");
        go.SetActive(false);
        var cc = go.AddComponent<ChapterController>();
        cc.thisChapter = chapter;
        cc.thisPerso = perso;
        return cc;
    }

    /// <summary>
    /// Both listeners write to the same list, so the tests also pin that "changed" comes before
    /// "switched".
    /// </summary>
    private void ListenToChapters()
    {
        KstEvents.OnChapterChanged += cc => _calls.Add($"changed {cc.thisChapter} {cc.thisPerso}");
        KstEvents.OnChapterSwitched += cc => _calls.Add($"switched {cc.thisChapter} {cc.thisPerso}");
    }

    /// <summary>
    /// Each send is compared with the one before it. un/asterion after un/thesee is a switch;
    /// deux/thesee after un/asterion is not, because the chapter differs; repeating deux/thesee
    /// reports a change again but no switch, because the character is the same.
    /// </summary>
    [Fact]
    public void SendChapterChanged_ReportsSwitchOnlyForSameChapterWithOtherCharacter()
    {
        ListenToChapters();

        KstEvents.sendChapterChangedEvt(Chapter(eChapter.un, eMainPerso.thesee));
        KstEvents.sendChapterChangedEvt(Chapter(eChapter.un, eMainPerso.asterion));
        KstEvents.sendChapterChangedEvt(Chapter(eChapter.deux, eMainPerso.thesee));
        KstEvents.sendChapterChangedEvt(Chapter(eChapter.deux, eMainPerso.thesee));
        KstEvents.sendChapterChangedEvt(Chapter(eChapter.deux, eMainPerso.asterion));

        Assert.Equal(
        [
            "changed un thesee",
            "changed un asterion", "switched un asterion",
            "changed deux thesee",
            "changed deux thesee",
            "changed deux asterion", "switched deux asterion",
        ], _calls);
    }

    /// <summary>
    /// zero is the enum's 0 value, so a record that is merely at its default would match this
    /// chapter. The raiser must therefore know that no chapter has been sent yet, instead of
    /// comparing with defaults.
    /// </summary>
    [Fact]
    public void SendChapterChanged_FirstChapterOfProcess_IsNoSwitchEvenAgainstTheInitialRecord()
    {
        ListenToChapters();

        KstEvents.sendChapterChangedEvt(Chapter(eChapter.zero, eMainPerso.asterion));

        Assert.Equal(["changed zero asterion"], _calls);
    }

    /// <summary>
    /// The record trois/thesee survives initDomain, so sending trois/asterion afterwards still
    /// counts as a switch. "stale" missing from the list proves that the old listener is gone.
    /// </summary>
    [Fact]
    public void InitDomain_EmptiesListenersButKeepsTheChapterRecord()
    {
        KstEvents.sendChapterChangedEvt(Chapter(eChapter.trois, eMainPerso.thesee));
        KstEvents.OnChapterChanged += _ => _calls.Add("stale");

        KstEvents.initDomain();
        // Subscribed after the reset, since an earlier subscription would have been dropped with
        // the rest.
        ListenToChapters();
        KstEvents.sendChapterChangedEvt(Chapter(eChapter.trois, eMainPerso.asterion));

        Assert.Equal(["changed trois asterion", "switched trois asterion"], _calls);
    }

    /// <summary>
    /// The list a, b, a loses its last a on removal and becomes a, b. Dropping the first one
    /// instead would give "b NUIT" before "a NUIT".
    /// </summary>
    [Fact]
    public void Raise_CallsInSubscriptionOrder_OncePerSubscription_AndRemovalDropsTheLastSubscription()
    {
        Action<eLightState> a = s => _calls.Add($"a {s}");
        Action<eLightState> b = s => _calls.Add($"b {s}");
        Action<eLightState> never = _ => _calls.Add("never");
        KstEvents.OnLightStateChanged += a;
        KstEvents.OnLightStateChanged += b;
        KstEvents.OnLightStateChanged += a;

        KstEvents.sendLightStateChangedEvt(eLightState.JOUR);
        KstEvents.OnLightStateChanged -= a;
        // Removing a listener that was never added changes nothing and does not throw.
        KstEvents.OnLightStateChanged -= never;
        KstEvents.sendLightStateChangedEvt(eLightState.NUIT);

        Assert.Equal(["a JOUR", "b JOUR", "a JOUR", "a NUIT", "b NUIT"], _calls);
    }

    /// <summary>
    /// A listener that edits the list affects the next raise, not the running one. In the first
    /// raise second is still called although first has just removed it, and late waits for the
    /// second raise.
    /// </summary>
    [Fact]
    public void Raise_UsesTheListAsItWasWhenItBegan()
    {
        Action late = () => _calls.Add("late");
        Action second = () => _calls.Add("second");
        KstEvents.OnCristalLoaded += () =>
        {
            _calls.Add("first");
            KstEvents.OnCristalLoaded -= second;
            // Runs on both raises, so late is added twice; the second addition would only be heard
            // on a third raise.
            KstEvents.OnCristalLoaded += late;
        };
        KstEvents.OnCristalLoaded += second;

        KstEvents.sendCristalLoadedEvt();
        _calls.Add("|");
        KstEvents.sendCristalLoadedEvt();

        Assert.Equal(["first", "second", "|", "first", "late"], _calls);
    }

    /// <summary>
    /// An exception leaves through the raiser to its caller, and listeners subscribed after the
    /// faulty one are not called. A listener that may fail therefore has to catch its own errors.
    /// </summary>
    [Fact]
    public void Raise_WhenAListenerFails_StopsAndReachesTheRaiser()
    {
        KstEvents.GameEndedEvt += _ => throw new InvalidOperationException("listener fault");
        KstEvents.GameEndedEvt += _ => _calls.Add("after");

        var error = Assert.Throws<InvalidOperationException>(() => KstEvents.sendGameEndedEvt(eGameEnd.FIN_2_ast));

        Assert.Equal("listener fault", error.Message);
        Assert.Empty(_calls);
    }

    /// <summary>
    /// Only names go into the theory data; the test looks the delegates up again. Reading the names
    /// runs the iterator but none of its lambdas, so no GameObject is created before a Runtime
    /// exists.
    /// </summary>
    public static TheoryData<string> EventNames => new(EveryEvent().Select(e => e.Name));

    // Each event: subscribe a listener that writes what it got, and raise it with a known payload.
    private static IEnumerable<(string Name, Action<List<string>> Subscribe, Action Raise, string Expected)> EveryEvent()
    {
        var texture = new Texture2D("cam", 1, 1, new byte[4]);
        yield return ("OnMenuPersoChanged", c => KstEvents.OnMenuPersoChanged += (p, f) => c.Add($"{p} {f}"), () => KstEvents.sendMenuPersoChangedEvt(eMainPerso.asterion, true), "asterion True");
        // Events without a payload write "-", so that a call still leaves a trace to compare.
        yield return ("OnTutoCalibrationDone", c => KstEvents.OnTutoCalibrationDone += () => c.Add("-"), KstEvents.sendTutoCalibrationDoneEvt, "-");
        yield return ("OnLocaleChanged", c => KstEvents.OnLocaleChanged += l => c.Add($"{l}"), () => KstEvents.sendLocaleChangedEvt(eLocale.de), "de");
        yield return ("OnCameraPermissionSolved", c => KstEvents.OnCameraPermissionSolved += () => c.Add("-"), KstEvents.sendCameraPermissionSolvedEvt, "-");
        yield return ("OnCameraPermissionChanged", c => KstEvents.OnCameraPermissionChanged += p => c.Add($"{p}"), () => KstEvents.sendCameraPermissionChangedEvt(true), "True");
        yield return ("OnCameraReady", c => KstEvents.OnCameraReady += t => c.Add(t.Name), () => KstEvents.sendCameraReadyEvt(texture), "cam");
        yield return ("OnIsUsingCameraChanged", c => KstEvents.OnIsUsingCameraChanged += u => c.Add($"{u}"), () => KstEvents.sendIsUsingCameraChanged(false), "False");
        yield return ("OnLightStateChanged", c => KstEvents.OnLightStateChanged += s => c.Add($"{s}"), () => KstEvents.sendLightStateChangedEvt(eLightState.NTJ), "NTJ");
        yield return ("OnCristalLoaded", c => KstEvents.OnCristalLoaded += () => c.Add("-"), KstEvents.sendCristalLoadedEvt, "-");
        yield return ("OnCristalUnloaded", c => KstEvents.OnCristalUnloaded += () => c.Add("-"), KstEvents.sendCristalUnloadedEvt, "-");
        yield return ("ChapterUnloadedEvt", c => KstEvents.ChapterUnloadedEvt += (ch, p) => c.Add($"{ch} {p}"), () => KstEvents.sendChapterUnloadedEvt(eChapter.quatre, eMainPerso.asterion), "quatre asterion");
        // After the constructor's reset this is the first chapter sent, so it raises no switch and
        // the OnChapterSwitched listener among the others stays silent.
        yield return ("OnChapterChanged", c => KstEvents.OnChapterChanged += cc => c.Add($"{cc.thisChapter}"), () => KstEvents.sendChapterChangedEvt(Chapter(eChapter.deux, eMainPerso.thesee)), "deux");
        // Raised directly, without a preceding chapter change, to test this raiser on its own.
        yield return ("OnChapterSwitched", c => KstEvents.OnChapterSwitched += cc => c.Add($"{cc.thisPerso}"), () => KstEvents.sendChapterSwitchedEvt(Chapter(eChapter.un, eMainPerso.asterion)), "asterion");
        yield return ("OnPpVisited", c => KstEvents.OnPpVisited += p => c.Add(p.Name), () => KstEvents.sendPpVisitedEvt(new GameObject("pp3").AddComponent<MapPassagePoint>()), "pp3");
        yield return ("OnAnimationStarting", c => KstEvents.OnAnimationStarting += () => c.Add("-"), KstEvents.sendAnimationStartingEvt, "-");
        yield return ("OnMinoMoonChanged", c => KstEvents.OnMinoMoonChanged += r => c.Add($"{r:0.00}"), () => KstEvents.sendMinoMoonChangedEvt(0.25f), "0.25");
        yield return ("DeviceTypeChangedEvt", c => KstEvents.DeviceTypeChangedEvt += d => c.Add($"{d}"), () => KstEvents.sendDeviceTypeChangedEvt(eDeviceType.Tablet), "Tablet");
        yield return ("GameEndedEvt", c => KstEvents.GameEndedEvt += g => c.Add($"{g}"), () => KstEvents.sendGameEndedEvt(eGameEnd.FIN_3_ast), "FIN_3_ast");
    }

    /// <summary>
    /// Subscribes to the whole table, with the other events writing to a separate list, so a raiser
    /// wired to the wrong event shows up there.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventNames))]
    public void EachRaiser_ReachesItsOwnListenersWithItsPayload_UntilInitDomain(string eventName)
    {
        var all = EveryEvent().ToList();
        var target = all.Single(e => e.Name == eventName);
        var others = new List<string>();
        foreach (var e in all.Where(e => e.Name != eventName)) e.Subscribe(others);
        target.Subscribe(_calls);

        target.Raise();
        KstEvents.initDomain();
        // The second raise comes after initDomain and must reach nobody: _calls keeps one entry
        // instead of two.
        target.Raise();

        Assert.Equal([target.Expected], _calls);
        Assert.Empty(others);
    }

    /// <summary>
    /// Passes when nothing throws, since a raiser must cope with an event that has no subscriber.
    /// </summary>
    [Fact]
    public void Raisers_WithoutListeners_DoNothing()
    {
        foreach (var e in EveryEvent()) e.Raise();
    }
}
