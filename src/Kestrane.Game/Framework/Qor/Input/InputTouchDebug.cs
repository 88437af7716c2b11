/*
 * Draws a text panel listing the bridge's fingers and a button that switches the target frame
 * rate, refreshed in LateUpdate. Building the text also records the tracked finger's deltas, so
 * each extra call to getText can add another entry to the history. Both widgets are created on the
 * first LateUpdate that finds a bridge, and hidden whenever there is none.
 */
using System.Numerics;
using System.Text;
using Kestrane.Game.DebugTools;
using Kestrane.Platform.App;
using Kestrane.Platform.Input;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace qor.input;

/// <summary>A developer text of the bridge's fingers with the recorded deltas of one finger, and the frame-rate button.</summary>
public class InputTouchDebug : Behaviour
{
    public const int MaxDeltas = 50;

    public InputTouchBridge? _bridge;
    public int trackingFingerId;
    public readonly List<Vector3> deltas = [];
    public RectangleF guiRec;

    private DebugGuiText? _text;
    private DebugGuiButton? _framerate;

    public DebugGuiButton? FramerateButton => _framerate;

    protected override void Awake() => _bridge = InputTouchBridge.get();

    public string getText()
    {
        _bridge ??= InputTouchBridge.get();
        if (_bridge is null) return "";
        var sb = new StringBuilder("[INPUT-DEBUG]");
        sb.Append("\n framerate : ").Append(Application.TargetFrameRate);
        sb.Append("\n fingers count : ").Append(_bridge.touchCount);
        // The history goes only when the bridge counts no touches, so it outlives the tracked
        // finger while another one is still down.
        if (_bridge.touchCount == 0) deltas.Clear();
        foreach (var f in _bridge.getFingers())
        {
            sb.Append("\n  ").Append(f.fingerId).Append(" (").Append(f.phase).Append(") position : ").Append(InputTouchFinger.fmt(f.screenPosition))
                .Append(" ,  delta : ").Append(InputTouchFinger.fmt(f.screenDeltaPosition));
            if (f.fingerId != trackingFingerId) continue;
            // A zero delta is stored only as the first entry; otherwise a resting finger would
            // push the real movements out of the list.
            if (deltas.Count == 0 || f.screenDeltaPosition != Vector3.Zero) deltas.Add(f.screenDeltaPosition);
            // One entry at most is added per pass, so removing one is enough: a 51st entry drops
            // index 0, the oldest.
            if (deltas.Count > MaxDeltas) deltas.RemoveAt(0);
            for (var i = 0; i < deltas.Count; i++) sb.Append("\n    ").Append(i).Append(' ').Append(InputTouchFinger.fmt(deltas[i]));
        }
        return sb.ToString();
    }

    public static string getFramerateCaption() => "framerate (" + Application.TargetFrameRate + ")";

    /// <summary>The frame-rate button: 60 when the target is below 60, else 1.</summary>
    public void onFramerateButton() => Application.TargetFrameRate = Application.TargetFrameRate < 60 ? 60 : 1;

    protected override void LateUpdate()
    {
        if (InputTouchBridge.get() is null)
        {
            _text?.hide();
            _framerate?.hide();
            return;
        }
        guiRec = new RectangleF(10f, 10f, Screen.Width - 20f, Screen.Height - 20f);
        _text ??= new DebugGuiText(this);
        _text.draw(guiRec, getText(), 30f, Color.White, TextAnchor.UpperLeft, richText: false);
        _framerate ??= new DebugGuiButton(this, onFramerateButton);
        _framerate.draw(new RectangleF(30f, Screen.Height - 300f, 200f, 100f), getFramerateCaption(), 24f);
    }
}
