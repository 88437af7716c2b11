/*
 * Ties a slider to a label and passes the user's movements on to subscribers. The build step finds
 * both parts; setup looks up the overlay and subscribes to the engine manager if there is one.
 * Values arrive from code through setValue and from the user through onSliderValueChanged. Both
 * write the label through writeLabel, but only the second raises the event.
 */
using System.Globalization;
using Kestrane.Game.Engine;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.DebugTools;

/// <summary>A labelled value slider of a debug layer: "prefix (value)".</summary>
public class UIDebugSlider : KstObject
{
    public Slider? slider;
    public TextLabel? label;
    public string prefix = "";
    public readonly DebugControllerSearch debugSearch = new();

    public event Action<float>? onValueChangeBySliding;

    public DebugController? debugController => debugSearch.debugController;

    public override void build()
    {
        base.build();
        slider = GetComponent<Slider>();
        label = GetComponentInChildren<TextLabel>(includeInactive: true);
        // The label's authored text becomes the prefix: Speed with the value 0.5 shows as Speed
        // (0.5).
        if (label is not null) prefix = label.Text;
        slider?.OnValueChanged.AddListener(onSliderValueChanged);
    }

    public override void setup()
    {
        base.setup();
        debugSearch.lookOnce();
        EngineManager.manager?.subscribe(this);
    }

    public void setValue(float newValue)
    {
        slider?.SetValueWithoutNotify(newValue);
        // Fed every frame: the label is rewritten only for a new value, and only while its layer is shown.
        if (newValue.Equals(_shown) || !GameObject.ActiveInHierarchy || !CanvasGroup.AllowsInteraction(GameObject)) return;
        writeLabel(newValue);
    }

    public void onSliderValueChanged(float newVal)
    {
        writeLabel(newVal);
        onValueChangeBySliding?.Invoke(newVal);
    }

    public void setupLabel(string lbl)
    {
        if (label is not null) label.Text = lbl;
    }

    /// <summary>Operable while the overlay is open.</summary>
    public bool isInteractive() => debugSearch.isOverlayVisible(this);

    /// <summary>
    /// NaN equals no ordinary number, so the first value counts as new. A value skipped while the
    /// layer is hidden is not recorded here, so the next setValue after showing still writes it.
    /// </summary>
    private float _shown = float.NaN;

    private void writeLabel(float value)
    {
        _shown = value;
        if (label is not null) label.Text = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", prefix, value);
    }
}
