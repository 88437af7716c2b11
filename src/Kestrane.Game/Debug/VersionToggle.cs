/*
 * Resolves a text label in build, fills it with the display version, then hides it in setup, where
 * touch is also subscribed to releases. From then on, only touch changes the label's visibility,
 * using count to pair up corner releases.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Ui;
using qor.input;

namespace Kestrane.Game.DebugTools;

/// <summary>Shows the display version; hidden after set-up, flipped by every second touch in the bottom-right corner.</summary>
public class VersionToggle : EngineObject
{
    public int count;
    public HelperVisibleUi? vui;
    public bool hideOnStartup = true;

    private TextLabel? _label;

    public override void build()
    {
        base.build();
        vui = visibility as HelperVisibleUi;
        // A label on this object wins over one on a child; inactive children are searched too.
        // With none found, every label step below does nothing.
        _label = GetComponent<TextLabel>() ?? GetComponentInChildren<TextLabel>(includeInactive: true);
        updateText();
        if (_label is not null) _label.Enabled = true;
    }

    public override VisibilityMode getVisibilityType() => VisibilityMode.UI;

    public override void setup()
    {
        base.setup();
        subscribeToTouchRelease(touch, _ => { });
        if (visibility is not HelperVisibleUi) Debug.LogError(Name + " need to be setup as VisibilityUI", this);
        hideOnStartup = true;
        setLabelVisible(false);
    }

    public void touch(InputTouchFinger finger)
    {
        var p = finger.screenProportional;
        // Releases elsewhere neither add to the count nor clear it, so the two corner releases
        // need not be consecutive.
        if (p.X > 0.9f && p.Y < 0.1f) count++;
        if (count < 2) return;
        setLabelVisible(!isLabelVisible());
        count = 0;
    }

    public bool isLabelVisible() => _label is not null && _label.Enabled;

    private void setLabelVisible(bool flag)
    {
        if (_label is not null) _label.Enabled = flag;
    }

    public void updateText()
    {
        if (_label is not null) _label.Text = VersionManager.getDisplayVersion();
    }
}
