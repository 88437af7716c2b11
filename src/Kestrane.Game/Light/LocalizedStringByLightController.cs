using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Localization;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light;

/// <summary>
/// A label whose localized text names the light source in use: the string of <see cref="key"/> in <see cref="table"/>
/// may hold "{isUsingCamera:camera text|sensor text}", filled by <see cref="isUsingCamera"/>. It refreshes when the
/// light source switches between the sensor and the camera; until the first switch it keeps its authored flag.
/// </summary>
public class LocalizedStringByLightController : Behaviour
{
    private const string Variable = "{isUsingCamera:";

    public bool isUsingCamera;
    public string table = "ui";
    public string key = "";
    public TextLabel? localizeString;

    protected override void Awake()
    {
        base.Awake();
        localizeString ??= GetComponent<TextLabel>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        KstEvents.OnIsUsingCameraChanged += onIsUsingCameraChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        KstEvents.OnIsUsingCameraChanged -= onIsUsingCameraChanged;
    }

    public void onIsUsingCameraChanged(bool val)
    {
        isUsingCamera = val;
        if (!refreshString()) Debug.LogWarning("Couldn't update smart localized string on `isUsingCamera` changed", this);
    }

    /// <summary>Writes the text for the current flag, through the label's localizator when it has one; false when there
    /// is no label, key or string table to read.</summary>
    public bool refreshString()
    {
        if (GetComponent<UiLocalizator>() is { txt: not null } localizator)
        {
            localizator.event_update_fields((HalperLocalization.LocalizationLanguage)UiLocalizator.getCurrentLang());
            return true;
        }
        if (localizeString is null || string.IsNullOrEmpty(key) || !LocalizedStrings.IsInitialized) return false;
        localizeString.Text = format(LocalizedStrings.GetString(table, key), isUsingCamera);
        return true;
    }

    /// <summary>Replaces each "{isUsingCamera:a|b}" of <paramref name="text"/> by a when the flag is set, else by b.</summary>
    public static string format(string text, bool usingCamera)
    {
        var start = text.IndexOf(Variable, StringComparison.Ordinal);
        while (start >= 0)
        {
            var end = text.IndexOf('}', start);
            if (end < 0) break;
            var body = text.AsSpan(start + Variable.Length, end - start - Variable.Length);
            var bar = body.IndexOf('|');
            var chosen = bar < 0 ? (usingCamera ? body.ToString() : "") : (usingCamera ? body[..bar].ToString() : body[(bar + 1)..].ToString());
            text = string.Concat(text.AsSpan(0, start), chosen, text.AsSpan(end + 1));
            start = text.IndexOf(Variable, start + chosen.Length, StringComparison.Ordinal);
        }
        return text;
    }
}
