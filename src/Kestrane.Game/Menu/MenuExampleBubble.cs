using Kestrane.Game.Dialog;
using Kestrane.Game.State;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>The sample bubble of the font-size panel: its label takes the text size the player picked.</summary>
public class MenuExampleBubble : DialogObject
{
    private static readonly int[] PhoneSizes = [50, 65, 80, 95];
    private static readonly int[] TabletSizes = [45, 60, 75, 85];

    public TextLabel? tmpText;
    public RectTransform? rectTransform;

    public override void build()
    {
        base.build();
        rectTransform = RectTransform.Of(GameObject);
        tmpText ??= GameObject.GetComponentInChildren<TextLabel>(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        MenuFontSizePanel.OnFontSizeChanged += setupSettings;
    }

    protected override void OnDisable()
    {
        MenuFontSizePanel.OnFontSizeChanged -= setupSettings;
        base.OnDisable();
    }

    public override void setup()
    {
        base.setup();
        setupSettings();
    }

    /// <summary>The label's font size for a stored font size (0 to 3) on a phone or a tablet.</summary>
    public static int fontSizeFor(int fontSize, bool tablet)
    {
        if (fontSize is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(fontSize), fontSize, "The font size preference is 0 to 3.");
        return (tablet ? TabletSizes : PhoneSizes)[fontSize];
    }

    public void setupSettings()
    {
        if (tmpText is not null) tmpText.FontSize = fontSizeFor((int)KstSavePrefs.getFontSize(), KstQueries.isTablet());
        if (rectTransform is not null) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }
}
