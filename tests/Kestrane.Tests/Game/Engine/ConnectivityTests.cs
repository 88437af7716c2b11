/*
 * Checks the internet probes of CheckInternet and the requests of WebBridge, including their
 * time-outs and failures. Both depend on static settings: the tests redirect the ping host, port
 * and page, or swap HalperWeb.Http for a client whose answers come from a delegate. Results arrive
 * through callbacks, so a test starts a call and steps the runtime until its variable is set. The
 * settings are saved when the test object is built and put back in Dispose(), or they would leak
 * into later tests.
 */
using System.Net;
using Kestrane.Game.Engine;
using Kestrane.Platform.Scenes;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Engine;

// Nothing here needs a network: unreachable local addresses and stubbed answers only.
public sealed class ConnectivityTests : IDisposable
{
    private const string Unreachable = "https://127.0.0.1:9/";
    private readonly GameHarness _game = new();
    /// <summary>
    /// The initialisers run before the test body, so this and the next three fields hold the
    /// settings as they were before the test changed them.
    /// </summary>
    private readonly HttpClient _realClient = HalperWeb.Http;
    private readonly string _pingHost = CheckInternet.pingHost;
    private readonly int _pingPort = CheckInternet.pingPort;
    private readonly string _page = CheckInternet.pageUri;

    public void Dispose()
    {
        HalperWeb.Http = _realClient;
        CheckInternet.pingHost = _pingHost;
        CheckInternet.pingPort = _pingPort;
        CheckInternet.pageUri = _page;
        _game.Dispose();
    }

    /// <summary>
    /// Hands the request and its cancellation token to the delegate, so a stub can inspect what was
    /// sent or see that the caller gave up.
    /// </summary>
    private sealed class StubHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) => answer(request, token);
    }

    /// <summary>
    /// Replaces the shared client for all code that uses HalperWeb.Http, until the next Answer() or
    /// Dispose().
    /// </summary>
    private static void Answer(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer)
        => HalperWeb.Http = new HttpClient(new StubHandler(answer));

    private static WebBridge Bridge() => WebBridge.get();

    [Fact]
    public void CheckPing_WithoutNetwork_ReportsFalseAfterAboutOneSecond()
    {
        CheckInternet.pingHost = "127.0.0.1";
        CheckInternet.pingPort = 9;
        bool? result = null;
        var start = Kestrane.Platform.Frames.FrameTime.Time;
        CheckInternet.checkPing(ok => result = ok);
        // Up to 40 frames of 0.1 s give the ping 4 s at most. The time measured must lie between 1
        // and 1.35 s, which leaves a few frames of slack after the one-second wait.
        _game.Runtime.StepUntil(() => result is not null, maxFrames: 40, frameSeconds: 0.1f);
        Assert.False(result);
        Assert.Equal("No network.", CheckInternet.info);
        Assert.False(CheckInternet.hasInternet());
        Assert.InRange(Kestrane.Platform.Frames.FrameTime.Time - start, 1f, 1.35f);
    }

    /// <summary>
    /// A refused https or http address and a text that is no address at all must end the same way:
    /// false through the callback, without an exception reaching the caller.
    /// </summary>
    [Theory]
    [InlineData(Unreachable)]
    [InlineData("http://127.0.0.1:9/")]
    [InlineData("not an address")]
    public void CheckInternet_OnFailure_ReportsFalseOnTheFrame(string page)
    {
        CheckInternet.pageUri = page;
        bool? result = null;
        CheckInternet.checkInternet(ok => result = ok);
        // The result must not arrive inside the call itself; it comes while the runtime is
        // stepped.
        Assert.Null(result);
        _game.Runtime.StepUntilBackground(() => result is not null);
        Assert.False(result);
        Assert.False(CheckInternet.hasInternet());
    }

    [Fact]
    public void GetHtmlFromUri_ReadsEightyCharacters_OrNothingOnABadStatus()
    {
        Answer((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>" + CheckInternet.pageMarker + "</html>") }));
        var html = CheckInternet.GetHtmlFromUri("https://page.test/");
        Assert.Equal(80, html.Length);
        Assert.StartsWith("<html>" + CheckInternet.pageMarker, html);
        // The page is shorter than 80 characters, so the remaining places hold null characters;
        // callers get a string of fixed length, not the exact page.
        Assert.EndsWith("\0", html);
        Answer((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new StringContent("missing") }));
        Assert.Equal("", CheckInternet.GetHtmlFromUri("https://page.test/"));
    }

    [Fact]
    public void Query_WithZeroTimeout_ReportsTheTimeoutInItsFirstStep()
    {
        var timedOut = false;
        // No frame is stepped here: with a time-out of 0 the callback runs before query() returns.
        Bridge().query(Unreachable, _ => Assert.Fail("no answer expected"), () => timedOut = true, 0f);
        Assert.True(timedOut);
    }

    [Fact]
    public void Query_OnTimeout_CancelsTheRequest()
    {
        // Completed by the stub when its token is cancelled, which shows that the time-out ends
        // the request itself and not just the wait for it.
        var cancelled = new TaskCompletionSource();
        Answer(async (_, token) =>
        {
            try { await Task.Delay(Timeout.Infinite, token); }
            catch (OperationCanceledException) { cancelled.SetResult(); throw; }
            // The endless delay can end by cancellation alone, so this is not reached; the lambda
            // needs it to return a value.
            return new HttpResponseMessage();
        });
        var timedOut = false;
        Bridge().query("https://slow.test/", _ => Assert.Fail("no answer expected"), () => timedOut = true, 0.2f);
        _game.Runtime.StepUntil(() => timedOut, maxFrames: 10, frameSeconds: 0.1f);
        Assert.True(timedOut);
        // The stub may see the cancellation on another thread, after the time-out callback has
        // run, so it gets a wait of its own.
        _game.Runtime.StepUntilBackground(() => cancelled.Task.IsCompleted);
    }

    [Fact]
    public void Query_AnsweredWithAnErrorStatus_ReportsTheBodyThroughOnComplete()
    {
        // An error status is still an answer: onComplete gets the body "boom", and nothing in that
        // call tells the caller that the status was 500.
        Answer((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("boom") }));
        string? body = null;
        Bridge().query("https://server.test/x", b => body = b, () => Assert.Fail("no time-out expected"), 5f);
        _game.Runtime.StepUntilBackground(() => body is not null);
        Assert.Equal("boom", body);
    }

    [Fact]
    public void Query_ThatFails_ReportsAnEmptyBody()
    {
        // Null means that no callback has come yet, which keeps it apart from the empty string
        // that a failed request reports.
        string? body = null;
        Bridge().query(Unreachable, b => body = b, () => Assert.Fail("no time-out expected"), 30f);
        _game.Runtime.StepUntilBackground(() => body is not null);
        Assert.Equal("", body);
    }

    [Fact]
    public void Ping_ReportsAnAnswerAsTrue_AndATimeoutOrFailureAsFalse()
    {
        // Even a 404 proves that a server answered, so the ping reports true.
        Answer((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound)));
        bool? answered = null;
        Bridge().ping(ok => answered = ok);
        _game.Runtime.StepUntilBackground(() => answered is not null);
        Assert.True(answered);

        // This stub stays silent until its token is cancelled, so the ping must reach its own
        // time-out, within the 4 s that 40 frames of 0.1 s allow.
        Answer((_, token) => Task.Delay(Timeout.Infinite, token).ContinueWith(_ => new HttpResponseMessage(), TaskScheduler.Default));
        answered = null;
        Bridge().ping(ok => answered = ok);
        _game.Runtime.StepUntil(() => answered is not null, maxFrames: 40, frameSeconds: 0.1f);
        Assert.False(answered);

        // A request that fails is no answer: the server is not reachable.
        Answer((_, _) => Task.FromException<HttpResponseMessage>(new HttpRequestException("refused")));
        answered = null;
        Bridge().ping(ok => answered = ok);
        _game.Runtime.StepUntilBackground(() => answered is not null);
        Assert.False(answered);
    }

    [Fact]
    public void FormQuery_PostsAlternatingFields_AndRefusesAnOddCount()
    {
        string? sent = null;
        Answer(async (request, _) =>
        {
            sent = request.Method + " " + await request.Content!.ReadAsStringAsync();
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") };
        });
        string? body = null;
        // The trailing strings are read in pairs of name and value, and form encoding turns the
        // space in "kes trane" into a plus sign. An odd count leaves a name without a value and
        // throws at the call.
        var request = Bridge().query("https://server.test/form", b => body = b, "name", "kes trane", "score", "3");
        Assert.Equal(HttpMethod.Post, request.Method);
        _game.Runtime.StepUntilBackground(() => body is not null);
        Assert.Equal("ok", body);
        Assert.Equal("POST name=kes+trane&score=3", sent);
        Assert.Throws<ArgumentException>(() => Bridge().query("https://server.test/form", null, "name"));
    }

    [Fact]
    public void Get_CreatesOneBridgeOnly()
    {
        // The first call creates the "[web]" object and later calls return the same component, so
        // the scene holds a single bridge.
        var first = WebBridge.get();
        Assert.Same(first, WebBridge.get());
        Assert.Equal("[web]", first.Name);
        Assert.Single(GameObject.FindObjectsOfType<WebBridge>());
    }
}
