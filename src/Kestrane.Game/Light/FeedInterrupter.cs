/*
 * Holds the flag that LightRecorder.controllerFeed checks before it accepts a controller's ratios.
 * Calling interrupt closes the gate and enables the button, while release opens it and disables
 * the button, each with its own label text.
 */
using Kestrane.Game.Engine;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Light;

/// <summary>A gate between the light controllers and the gauge: while interrupted, refreshes no longer reach it.</summary>
public class FeedInterrupter : KstObject
{
    public bool useControllerFeed = true;
    public Button? btnAuto;
    public TextLabel? btnTxt;
    public string interruptedTxt = "AUTO";
    public string releasedTxt = "";

    public override void build()
    {
        base.build();
        if (btnAuto is not null) btnTxt = btnAuto.GameObject.GetComponentInChildren<TextLabel>();
        // Keeps the label's own text so that release can write it back after interrupt has
        // replaced it; without a label it stays empty.
        releasedTxt = btnTxt?.Text ?? "";
    }

    public override void setupLate()
    {
        base.setupLate();
        release();
    }

    public void interrupt()
    {
        useControllerFeed = false;
        if (btnAuto is not null) btnAuto.Interactable = true;
        if (btnTxt is not null) btnTxt.Text = interruptedTxt;
    }

    public void release()
    {
        useControllerFeed = true;
        if (btnAuto is not null) btnAuto.Interactable = false;
        if (btnTxt is not null) btnTxt.Text = releasedTxt;
    }

    public bool canFeed() => useControllerFeed;
}
