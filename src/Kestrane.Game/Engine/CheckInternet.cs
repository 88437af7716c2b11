using System.Collections;
using System.Net;
using System.Net.Sockets;
using Kestrane.Platform;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Engine;

/// <summary>
/// Two ways of deciding whether the device is online: a one-second reachability probe stepped on the frame, and a
/// fetch of a public page off the frame. Neither blocks the frame loop nor raises.
/// </summary>
public static class CheckInternet
{
    public static bool _hasInternet;
    public const float timeout = 1.0f;
    public static string info = "";
    public static float startTime;
    public static float elapsed;

    // A public DNS server, probed over TCP on its DNS port (no raw sockets, no helper program).
    public static string pingHost = "1.1.1.1";
    public static int pingPort = 53;

    // A public page and a text it holds within its first 80 characters.
    public static string pageUri = "https://example.com/";
    public static string pageMarker = "Example Domain";

    public static int fetchTimeoutMs = 1000;

    [RuntimeHook(RuntimeHookStage.BeforeFirstScene)]
    internal static void initDomain()
    {
        _hasInternet = false;
        info = "";
        startTime = 0f;
        elapsed = 0f;
    }

    public static bool hasInternet() => _hasInternet;

    public static void checkPing(Action<bool>? onCheckDone)
    {
        var launched = CoroutineManager.launch(CoroutineLayerId.DEFAULT, CheckConnection(onCheckDone), null);
        launched.context = "CheckInternet";
    }

    /// <summary>Fetches the public page off the frame and reports on the frame whether it came back with its marker.</summary>
    public static void checkInternet(Action<bool>? onCheckDone) => checkInternetAsync(onCheckDone).Forget();

    private static async Task checkInternetAsync(Action<bool>? onCheckDone)
    {
        // The callback always comes on a later frame, never inside the call.
        await Task.Yield();
        var html = await GetHtmlFromUriAsync(pageUri);
        _hasInternet = html.Length > 0 && html.Contains(pageMarker, StringComparison.Ordinal);
        onPingEnded(onCheckDone, _hasInternet);
    }

    /// <summary>Blocks the calling thread for up to the fetch time-out; never call it on the frame (use <see cref="GetHtmlFromUriAsync"/>).</summary>
    public static string GetHtmlFromUri(string resource) => Task.Run(() => GetHtmlFromUriAsync(resource)).GetAwaiter().GetResult();

    /// <summary>The first 80 characters of the page body (unfilled places hold '\0'); the empty text on a bad status or any failure.</summary>
    public static async Task<string> GetHtmlFromUriAsync(string resource)
    {
        if (!Uri.TryCreate(resource, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Debug.LogWarning($"CheckInternet | \"{resource}\" is not an absolute https address; nothing fetched");
            return "";
        }
        using var cts = new CancellationTokenSource(fetchTimeoutMs);
        try
        {
            using var response = await HalperWeb.Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is < 200 or > 298) return "";
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var reader = new StreamReader(body);
            var buffer = new char[80];
            await reader.ReadAsync(buffer.AsMemory(), cts.Token).ConfigureAwait(false);
            return new string(buffer);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return "";
        }
    }

    public static void onPingEnded(Action<bool>? endCallback, bool state)
    {
        _hasInternet = state;
        endCallback?.Invoke(state);
    }

    private static IEnumerator CheckConnection(Action<bool>? onCheckDone)
    {
        startTime = FrameTime.Time;
        using var cts = new CancellationTokenSource();
        var probe = probeAsync(cts.Token);
        elapsed = 0f;
        while (true)
        {
            info = "Checking network...";
            elapsed = FrameTime.Time - startTime;
            if (probe.IsCompletedSuccessfully && probe.Result)
            {
                info = "Network available.";
                onPingEnded(onCheckDone, true);
                yield break;
            }
            if (elapsed > timeout)
            {
                cts.Cancel();
                info = "No network.";
                onPingEnded(onCheckDone, false);
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private static async Task<bool> probeAsync(CancellationToken token)
    {
        if (!IPAddress.TryParse(pingHost, out var address)) return false;
        try
        {
            using var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(new IPEndPoint(address, pingPort), token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
