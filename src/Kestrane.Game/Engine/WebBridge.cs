using System.Collections;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>Runs web queries as routines on itself: a ping of the developer's server, form posts and plain queries.</summary>
public class WebBridge : Behaviour
{
    public static string serverRoot = "https://kestrane.example/";

    // Form posts have no time-out of their own; this one cancels a post that never answers.
    public const float formTimeout = 10f;

    public static WebBridge get()
        => qh.gc<WebBridge>() ?? HalperSceneObject.getSceneObject("[web]").AddComponent<WebBridge>();

    public void ping(Action<bool>? onComplete)
        => StartRoutine(HalperWeb.queryAnswer(serverRoot + "ping.php", body => onComplete?.Invoke(body is not null), () => onComplete?.Invoke(false), 3f));

    /// <summary>Posts <paramref name="datas"/> (alternating field names and values) as a form; reports the answer's body.</summary>
    /// <exception cref="ArgumentException">When the entries are odd in number or the address is not https.</exception>
    public HttpRequestMessage query(string url, Action<string>? onComplete, params string[] datas)
    {
        if (datas.Length % 2 != 0)
            throw new ArgumentException($"WebBridge.query(\"{url}\"): form entries alternate names and values, so their number must be even ({datas.Length} given).", nameof(datas));
        var uri = HalperWeb.httpsUri(url) ?? throw new ArgumentException($"WebBridge.query: \"{url}\" is not an absolute https address.", nameof(url));
        var fields = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < datas.Length; i += 2) fields.Add(new(datas[i], datas[i + 1]));
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(fields) };
        StartRoutine(posting(request, onComplete));
        return request;
    }

    public void query(string url, Action<string>? onComplete, Action? onTimeout, float timeout)
        => StartRoutine(HalperWeb.query(url, onComplete, onTimeout, timeout));

    private static IEnumerator posting(HttpRequestMessage request, Action<string>? onComplete)
    {
        using var cts = new CancellationTokenSource();
        var send = sendAsync(request, cts.Token);
        var left = formTimeout;
        while (!send.IsCompleted && left > 0f)
        {
            left -= FrameTime.DeltaTime;
            yield return null;
        }
        if (!send.IsCompleted)
        {
            cts.Cancel();
            Debug.LogWarning($"WebBridge | the form post to {request.RequestUri} did not answer within {formTimeout} s; cancelled");
        }
        onComplete?.Invoke(send.IsCompletedSuccessfully ? send.Result : "");
    }

    private static async Task<string> sendAsync(HttpRequestMessage request, CancellationToken token)
    {
        try
        {
            using var response = await HalperWeb.Http.SendAsync(request, token).ConfigureAwait(false);
            return await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return "";
        }
    }
}
