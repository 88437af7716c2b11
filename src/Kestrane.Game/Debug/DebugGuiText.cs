using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.DebugTools;

/// <summary>
/// A developer text drawn over everything: a screen-space canvas of its own under the owner's object, holding one
/// label placed by a GUI rectangle (pixels from the top-left corner, y down). The objects are made on first draw.
/// </summary>
public sealed class DebugGuiText
{
    public const int SortingOrder = 32000;

    private readonly Behaviour _owner;
    private GameObject? _root;
    private RectTransform? _rect;
    private TextLabel? _label;

    public DebugGuiText(Behaviour owner) => _owner = owner;

    public TextLabel? Label => _label;

    /// <summary>Places and fills the label; <paramref name="scale"/> scales the rectangle and the font from the screen's top-left.</summary>
    public void draw(RectangleF rect, string text, float fontSize, Color color, TextAnchor alignment, bool richText = true, float scale = 1f)
    {
        ensure();
        _root!.SetActive(true);
        var height = Screen.Height;
        _rect!.AnchorMin = Vector2.Zero;
        _rect.AnchorMax = Vector2.Zero;
        _rect.Pivot = new Vector2(0f, 1f);
        _rect.SizeDelta = new Vector2(rect.Width * scale, rect.Height * scale);
        _rect.AnchoredPosition = new Vector2(rect.X * scale, height - rect.Y * scale);
        _label!.Text = text;
        _label.FontSize = MathF.Max(1f, fontSize * scale);
        _label.Color = color;
        _label.Alignment = alignment;
        _label.RichText = richText;
    }

    /// <summary>Hides the text until the next draw.</summary>
    public void hide()
    {
        if (_root is not null && PlatformObject.Exists(_root)) _root.SetActive(false);
    }

    private void ensure()
    {
        if (_root is not null && PlatformObject.Exists(_root)) return;
        _root = new GameObject(_owner.Name + " [gui]");
        _root.Transform.SetParent(_owner.Transform, false);
        var canvas = _root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrder;
        var labelObject = new GameObject("text");
        labelObject.Transform.SetParent(_root.Transform, false);
        _label = labelObject.AddComponent<TextLabel>();
        _label.Wrapping = true;
        // A readout: presses go through it to what lies below.
        _label.RaycastTarget = false;
        _rect = RectTransform.Of(labelObject);
    }
}
