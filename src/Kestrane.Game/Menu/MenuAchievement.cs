/*
 * Shows one statistic: the panel passes in marked-up text and a completion ratio, and the row
 * appends its unit and sizes its bar.
 */
using System.Numerics;
using Kestrane.Game.State;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>One statistics row: a coloured value with its unit and, for a statistic with a maximum, a bar.</summary>
public class MenuAchievement : Behaviour
{
    public MenuAchievementPanel.eAchievement achievement;
    public TextLabel? valueTMP;
    public string suffix = "";
    public RectTransform? sliderBgRectTr;
    public RectTransform? sliderBgContainerRectTr;
    /// <summary>
    /// Negative means not measured yet; the first container width read is kept for later updates.
    /// </summary>
    public float parentWidth = -1f;

    public MenuAchievementPanel.eAchievement Achievement => achievement;

    public void updateTextAndLayout(string val, float completion)
    {
        var unit = suffix == " km" && KstQueries.isLocale(eLocale.ru) ? " км" : suffix;
        if (valueTMP is not null) valueTMP.Text = val + unit;
        if (parentWidth < 0f && sliderBgContainerRectTr is not null) parentWidth = sliderBgContainerRectTr.Rect.Width;
        if (sliderBgRectTr is null) return;
        // The panel's −1 for no maximum becomes 0; values above 1 are not capped.
        var c = completion > 0f ? completion : 0f;
        // At width 400, completion 0.25 gives a right offset of −300.
        sliderBgRectTr.OffsetMax = new Vector2(-(1f - c) * parentWidth, 0f);
    }
}
