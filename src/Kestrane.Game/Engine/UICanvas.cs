/*
 * Shows and hides by setting the group's alpha, interactivity and raycast blocking together, so a
 * hidden canvas stays active but takes no pointer input.
 */
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>A canvas component shown and hidden through the canvas group on its object; <see cref="IsVisible"/> follows show and hide.</summary>
public class UICanvas : UIObject
{
    public CanvasGroup? canvasGroup;

    public bool IsVisible { get; set; }

    public override void build()
    {
        base.build();
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup is null) Debug.LogError("UICanvas | " + Name + " has no canvas group; it cannot show or hide", this);
        // Starts from the authored alpha, so a group left at 0 counts as hidden and the first
        // toggle shows it.
        IsVisible = canvasGroup is not null && canvasGroup.Alpha > 0f;
    }

    public void show()
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1f;
            canvasGroup.Interactable = true;
            canvasGroup.BlocksRaycasts = true;
        }
        // Set even without a group, so the flag records the last request rather than what is
        // drawn.
        IsVisible = true;
    }

    public void hide()
    {
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
        }
        IsVisible = false;
    }

    public void toggle(bool? enable = null)
    {
        // A null argument flips the current state; true or false forces it.
        if (enable ?? !IsVisible) show();
        else hide();
    }
}
