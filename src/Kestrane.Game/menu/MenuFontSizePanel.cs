/// <summary>The font-size panel of the settings menu.</summary>
public class MenuFontSizePanel : KstObject
{
    public delegate void FontSizeChanged();

    /// <summary>The player picked a font size; the new size is already stored in the preferences.</summary>
    public static event FontSizeChanged? OnFontSizeChanged;

    [Kestrane.Platform.RuntimeHook(Kestrane.Platform.RuntimeHookStage.BeforeFirstScene)]
    private static void initDomain() => OnFontSizeChanged = null;

    public static void sendFontSizeChanged() => OnFontSizeChanged?.Invoke();
}
