using System.Collections;
using Kestrane.Platform.Frames;

namespace Kestrane.Game.Engine;

/// <summary>Frame-stepped web queries with a time-out that cancels the request.</summary>
public static class HalperWeb
{
    // Requests are cancelled by their own time-outs, so the client has none. Replaceable for tests.
    internal static HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The address as an absolute https URI, or null with a warning.</summary>
    internal static Uri? httpsUri(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps) return uri;
        Debug.LogWarning($"HalperWeb | \"{url}\" is not an absolute https address; nothing sent");
        return null;
    }

    /// <summary>Gets <paramref name="url"/>; reports its body (empty on failure) through <paramref name="onComplete"/>, or the time-out.</summary>
    public static IEnumerator query(string url, Action<string>? onComplete, Action? onTimeout, float timeout)
        => queryAnswer(url, body => onComplete?.Invoke(body ?? ""), onTimeout, timeout);

    /// <summary>Like <see cref="query"/>, but a request that got no answer reports null instead of the empty text.</summary>
    internal static IEnumerator queryAnswer(string url, Action<string?> onComplete, Action? onTimeout, float timeout)
    {
        var uri = httpsUri(url);
        using var cts = new CancellationTokenSource();
        var request = uri is null ? Task.FromResult<string?>(null) : getBodyAsync(uri, cts.Token);
        while (!request.IsCompleted && timeout > 0f)
        {
            timeout -= FrameTime.DeltaTime;
            yield return null;
        }
        if (timeout <= 0f)
        {
            cts.Cancel();
            onTimeout?.Invoke();
            yield break;
        }
        onComplete(request.IsCompletedSuccessfully ? request.Result : null);
    }

    // Any answer's body, error statuses included; null when the request got no answer.
    internal static async Task<string?> getBodyAsync(Uri uri, CancellationToken token)
    {
        try
        {
            using var response = await Http.GetAsync(uri, token).ConfigureAwait(false);
            return await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return null;
        }
    }
}
