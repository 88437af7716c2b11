/*
 * Offers four font sizes as toggles and keeps the choice in the preferences. A pick is stored
 * first and announced second, because MenuExampleBubble reads the preference again when
 * OnFontSizeChanged fires.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>The font-size panel of the settings menu.</summary>
public class MenuFontSizePanel : MenuChoicePanel
{
    public Toggle? sizeSToggle, sizeMToggle, sizeLToggle, sizeXLToggle;

    public delegate void FontSizeChanged();

    /// <summary>The player picked a font size; the new size is already stored in the preferences.</summary>
    public static event FontSizeChanged? OnFontSizeChanged;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => OnFontSizeChanged = null;

    public static void sendFontSizeChanged() => OnFontSizeChanged?.Invoke();

    protected override Toggle?[] toggles => [sizeSToggle, sizeMToggle, sizeLToggle, sizeXLToggle];

    /// <summary>
    /// MenuExampleBubble.fontSizeFor throws outside 0 to 3, so a further size also needs an entry
    /// in its tables.
    /// </summary>
    protected override int[] values => [0, 1, 2, 3];

    protected override int storedValue() => (int)KstSavePrefs.getFontSize();

    protected override void onToggleOn(int value)
    {
        KstSavePrefs.setFontSize((KstSavePrefs.eFontSize)value);
        sendFontSizeChanged();
    }

    protected override int replaceUnlisted(int value)
    {
        Debug.LogWarning(string.Format("{0} Font size is not standard: {1}, replacing with standard", getStamp(), value), this);
        KstSavePrefs.setFontSize(KstSavePrefs.eFontSize.m);
        // The position of sizeMToggle in toggles, matching the size m just stored; reordering the
        // toggles means changing this number.
        return 1;
    }
}
