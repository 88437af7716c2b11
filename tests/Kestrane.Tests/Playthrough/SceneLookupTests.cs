/*
 * Compares SceneLookup's kept list with a fresh FindObjectsOfType walk on a small scene built in
 * code. The theory first shows that an idle frame returns the same list instance, then applies one
 * named change and expects the new walk's answer. A separate test swaps the whole runtime, since
 * the kept list is static and outlives any one of them.
 */
using Kestrane.Platform;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Playthrough;

/// <summary>The kept look-up answers as a walk of the scenes does after every kind of change, and keeps its answer
/// while nothing changes.</summary>
public sealed class SceneLookupTests : IDisposable
{
    /// <summary>
    /// At the start a walk finds two probes, on "point" and "second"; the one on "hidden" is
    /// inactive and left out. xUnit builds a new instance of the class for each case, so each
    /// change starts from this same scene.
    /// </summary>
    private readonly Runtime _rt = Runtime.Start(new RuntimeOptions
    {
        FirstScene = "boot",
        BuildList =
        [
            ("boot", new CodeSceneSource("boot", b =>
            {
                var map = b.Create("map");
                b.Create("point", map.Transform).AddComponent<Probe>();
                b.Create("second").AddComponent<Probe>();
                b.Create("hidden").AddComponent<Probe>().GameObject.SetActive(false);
            })),
            ("other", new CodeSceneSource("other", b => b.Create("far").AddComponent<Probe>())),
        ],
    });

    public void Dispose() => _rt.Dispose();

    public static TheoryData<string> Changes() => [.. ChangeBy.Keys];

    /// <summary>
    /// Each entry must alter the walk's result, in content or in order, because the test asserts
    /// that it differs from before. Making "point" a root keeps the same probes and only moves them
    /// in the order.
    /// </summary>
    private static readonly Dictionary<string, Action<Runtime>> ChangeBy = new()
    {
        ["an object created with a component"] = _ => new GameObject("new", typeof(Probe)),
        ["a component added"] = _ => GameObject.Find("map")!.AddComponent<Probe>(),
        ["an object destroyed at once"] = _ => PlatformObject.DestroyImmediate(GameObject.Find("point")),
        ["an object destroyed at the frame's end"] = rt =>
        {
            // Destroy takes effect at the end of the frame, so a frame is stepped before the walk
            // is compared.
            PlatformObject.Destroy(GameObject.Find("point"));
            rt.StepFrames(1);
        },
        ["a component destroyed"] = _ => PlatformObject.DestroyImmediate(GameObject.Find("point")!.GetComponent<Probe>()),
        ["an object deactivated"] = _ => GameObject.Find("point")!.SetActive(false),
        ["a parent deactivated"] = _ => GameObject.Find("map")!.SetActive(false),
        ["an inactive object activated"] = rt => Hidden(rt).SetActive(true),
        ["an object made a root"] = _ => GameObject.Find("point")!.Transform.SetParent(null),
        ["an object kept across loads"] = _ => SceneManager.DontDestroyOnLoad(GameObject.Find("map")!),
        ["a scene loaded beside"] = rt =>
        {
            SceneManager.LoadSceneAsync("other");
            rt.StepFrames(2);
        },
        ["a scene loaded in place"] = rt =>
        {
            SceneManager.LoadSceneAsync("other", LoadSceneMode.Single);
            rt.StepFrames(2);
        },
    };

    private static GameObject Hidden(Runtime rt) => rt.Scenes.AllObjects(includeInactive: true).First(g => g.Name == "hidden");

    [Theory]
    [MemberData(nameof(Changes))]
    public void AfterAChange_TheKeptAnswerIsTheWalksAnswer(string change)
    {
        var before = SceneLookup<Probe>.All;
        Assert.Equal(GameObject.FindObjectsOfType<Probe>(), before);
        _rt.StepFrames(1);
        // Same checks the instance, not equal content: a repeated walk would build another list
        // and fail here.
        Assert.Same(before, SceneLookup<Probe>.All);

        ChangeBy[change](_rt);

        var walked = GameObject.FindObjectsOfType<Probe>();
        // Guards the case itself: a change that left the walk as it was would prove nothing about
        // the kept list.
        Assert.NotEqual(before, walked);
        Assert.Equal(walked, SceneLookup<Probe>.All);
        Assert.Equal(walked.FirstOrDefault(), SceneLookup<Probe>.First);
    }

    [Fact]
    public void AnotherRuntime_IsWalkedAgain()
    {
        var before = SceneLookup<Probe>.All;
        // The class's Dispose runs again after this test, so disposing a runtime twice has to be
        // harmless.
        _rt.Dispose();
        using var next = Runtime.Start(new RuntimeOptions { FirstScene = "boot", BuildList = [("boot", new CodeSceneSource("boot", b => b.Create("one").AddComponent<Probe>()))] });
        Assert.Equal(GameObject.FindObjectsOfType<Probe>(), SceneLookup<Probe>.All);
        Assert.DoesNotContain(SceneLookup<Probe>.All, before.Contains);
    }
}
