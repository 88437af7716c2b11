using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Desktop;

/// <summary>
/// Lays out and styles the demo's UI object it sits on, at Awake: the UI components keep their settings in properties,
/// which scene documents do not fill, so the demo scene gives them here. Values apply to the components present:
/// the rectangle (not on a canvas, whose rectangle the screen drives), a text label's text and style, an image's
/// colour, a canvas scaler's reference resolution.
/// </summary>
internal sealed class DemoUiElement : Behaviour
{
    public Vector2 AnchorMin = new(0.5f);
    public Vector2 AnchorMax = new(0.5f);
    public Vector2 Pivot = new(0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f);
    public Color Color = Color.White;
    public string Text = "";
    public float FontSize = 36f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>Scale the canvas with the screen from this size; zero leaves the scaler as it is.</summary>
    public Vector2 ReferenceResolution;

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is null)
        {
            var rt = RectTransform.Of(GameObject);
            rt.AnchorMin = AnchorMin;
            rt.AnchorMax = AnchorMax;
            rt.Pivot = Pivot;
            rt.SizeDelta = SizeDelta;
            rt.AnchoredPosition = AnchoredPosition;
        }
        if (GetComponent<TextLabel>() is { } label)
        {
            label.Text = Text;
            label.FontSize = FontSize;
            label.Alignment = Alignment;
            label.Color = Color;
        }
        if (GetComponent<Image>() is { } image) image.Color = Color;
        if (GetComponent<CanvasScaler>() is { } scaler && ReferenceResolution != Vector2.Zero)
        {
            scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = ReferenceResolution;
            scaler.MatchWidthOrHeight = 0.5f;
        }
    }
}
