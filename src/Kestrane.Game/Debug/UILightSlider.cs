using System.Globalization;
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.Ui;
using qor.input;

namespace Kestrane.Game.DebugTools;

/// <summary>A touch-dragged value slider (0 to 1) of a debug layer; it reacts only while the overlay is open.</summary>
public class UILightSlider : UIObject
{
    public float sliderValue;
    public RectTransform? sliderRoot;
    public Image? sliderHead;
    public TextLabel? label;
    public string prefix = "";
    public InputTouchFinger? _finger;
    public readonly DebugControllerSearch debugSearch = new();

    public event Action<float>? onValueChangeBySliding;

    public override void build()
    {
        base.build();
        sliderRoot = GetComponent<Image>() is { } track ? RectTransform.Of(track.GameObject) : null;
        sliderHead = Transform.Find("slider")?.GameObject.GetComponent<Image>();
        label = Transform.Find("label")?.GameObject.GetComponent<TextLabel>();
        if (label is not null) prefix = label.Text;
    }

    public override void setup()
    {
        base.setup();
        debugSearch.lookOnce();
        EngineManager.manager?.subscribe(this);
        subscribeToTouchRelease(onTouch, onRelease);
    }

    // Only a touch that begins over the track takes the slider.
    private void onTouch(InputTouchFinger finger)
    {
        if (isOverTrack(finger) && isInteractive()) _finger = finger;
    }

    public bool isOverTrack(InputTouchFinger finger)
        => sliderRoot is not null && sliderRoot.ContainsScreenPoint(new Vector2(finger.screenPosition.X, finger.screenPosition.Y));

    private void onRelease(InputTouchFinger finger)
    {
        if (_finger is not null && finger.fingerId == _finger.fingerId && isInteractive()) _finger = null;
    }

    public override void updateEngine()
    {
        base.updateEngine();
        if (_finger is null || !isInteractive() || KstInput.isOverUI()) return;
        var value = getPercByFingerPosition();
        setValue(value);
        onValueChangeBySliding?.Invoke(value);
    }

    public UILightSlider setValue(float newValue)
    {
        // Fed with every light reading: the handle and the label change only for a new value.
        if (newValue.Equals(_shown)) return this;
        _shown = newValue;
        sliderValue = newValue;
        updateSliderPosition();
        if (label is not null) label.Text = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", prefix, newValue);
        return this;
    }

    private float _shown = float.NaN;

    public UILightSlider updateSliderPosition()
    {
        if (sliderRoot is null || sliderHead is null) return this;
        var head = RectTransform.Of(sliderHead.GameObject);
        head.AnchoredPosition = new Vector2(sliderRoot.Rect.Width * sliderValue, head.AnchoredPosition.Y);
        return this;
    }

    /// <summary>The finger's place along the track, 0 to 1; 0 for a track without width.</summary>
    public float getPercByFingerPosition()
    {
        if (sliderRoot is null || _finger is null) return 0f;
        var width = sliderRoot.Rect.Width;
        if (width == 0f) return 0f;
        var scale = canvas is not null ? canvas.Transform.LossyScale.X : 1f;
        if (scale == 0f) scale = 1f;
        var left = sliderRoot.WorldRect.X;
        return Math.Clamp((_finger.screenPosition.X / scale - left) / width, 0f, 1f);
    }

    public void forceRelease() => _finger = null;

    public void setupLabel(string lbl)
    {
        if (label is not null) label.Text = lbl;
    }

    // Without the developer tools no overlay can open: no search for one, so no error for the missing one.
    public override bool isInteractive() => DebugController.isAllowed() && base.isInteractive() && debugSearch.isOverlayVisible(this);
}
