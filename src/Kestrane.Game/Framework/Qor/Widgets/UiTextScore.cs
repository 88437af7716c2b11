/*
 * Keeps a running score and rewrites its label after each change or round restart, using the label
 * that setup takes from the visibility helper.
 */
using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Platform.Ui;
using qor.arena;

namespace qor.widgets;

/// <summary>A score shown with a suffix; back to 0 with every round.</summary>
public class UiTextScore : ArenaObject
{
    public string labelSuffix = "";
    public float score;
    public TextLabel? label;

    public override VisibilityMode getVisibilityType() => VisibilityMode.UI;

    public override void setup()
    {
        base.setup();
        // Stays null when the helper is not a HelperVisibleUi; the score then still accumulates
        // but nothing is drawn.
        label = (visibility as HelperVisibleUi)?.label;
    }

    public override void arena_round_restart()
    {
        base.arena_round_restart();
        score = 0f;
        updateVisual();
    }

    public void addScore(float step)
    {
        score += step;
        updateVisual();
    }

    public virtual void updateVisual()
    {
        if (label is not null) label.Text = score.ToString(CultureInfo.InvariantCulture) + labelSuffix;
    }
}
