using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Platform;
using Kestrane.Platform.App;
using Kestrane.Platform.Frames;
using Kestrane.Platform.Scenes;

namespace Kestrane.Game.State;

/// <summary>The application version as numbers and text. The "!version" object it creates at start lives 4 s of scaled time.</summary>
public class VersionManager : Behaviour
{
    public const char versionSeparator = '.';

    private const string FallbackVersion = "0.0.1";

    public float timer = 4f;

    [RuntimeHook(RuntimeHookStage.AfterFirstScene)]
    public static void displayOnStartup() => new GameObject("!version").AddComponent<VersionManager>();

    protected override void Update()
    {
        timer -= FrameTime.DeltaTime;
        if (timer <= 0f) Destroy(GameObject);
    }

    /// <summary>The version's numbers, at least three; a text without "." is replaced by 0.0.1 as a whole.</summary>
    public static int[] getApplicationVersion()
    {
        var text = Application.Version;
        if (string.IsNullOrEmpty(text) || !text.Contains(versionSeparator)) text = FallbackVersion;
        var parts = text.Split(versionSeparator).ToList();
        while (parts.Count < 3) parts.Add("0");
        return parts.Select(part => parseVersionPart(part, text)).ToArray();
    }

    public static string getFormatedVersion(char separator, int[]? data)
    {
        data ??= getApplicationVersion();
        return string.Join(separator, data.Take(3).Select(n => n.ToString(CultureInfo.InvariantCulture)));
    }

    public static string getFormatedVersion(int[]? data) => getFormatedVersion(versionSeparator, data);

    public static string getDisplayVersion() => getFormatedVersion(versionSeparator, null) + (Application.IsDevelopmentBuild ? "(devb)" : "");

    public static void logVersion()
    {
    }

    // The build writes dot-separated numbers; anything else is a build fault, shown in the log and read as 0.
    private static int parseVersionPart(string part, string text)
    {
        if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return number;
        Debug.LogError($"VersionManager | version '{text}' has the part '{part}', which is not a decimal number; reading it as 0. Set the build's version to numbers joined by '.'.");
        return 0;
    }
}
