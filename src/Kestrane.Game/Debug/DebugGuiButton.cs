using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.DebugTools;

/// <summary>
/// A developer button drawn over everything, beside <see cref="DebugGuiText"/>: a screen-space canvas of its own under
/// the owner's object, holding one button with its caption, placed by a GUI rectangle (pixels from the top-left
/// corner, y down). The objects are made on first draw; a click calls the action given when it was made.
/// </summary>
public sealed class DebugGuiButton
{
    private readonly Behaviour _owner;
    private readonly Action _onClick;
    private GameObject? _root;
    private RectTransform? _rect;
    private TextLabel? _label;

    public DebugGuiButton(Behaviour owner, Action onClick)
    {
        _owner = owner;
        _onClick = onClick;
    }

    public TextLabel? Label => _label;

    /// <summary>The button's rectangle on the screen (pixels, y up), once drawn.</summary>
    public RectangleF ScreenRect { get; private set; }

    public void draw(RectangleF rect, string caption, float fontSize)
    {
        ensure();
        _root!.SetActive(true);
        _rect!.AnchorMin = Vector2.Zero;
        _rect.AnchorMax = Vector2.Zero;
        _rect.Pivot = new Vector2(0f, 1f);
        _rect.SizeDelta = new Vector2(rect.Width, rect.Height);
        _rect.AnchoredPosition = new Vector2(rect.X, Screen.Height - rect.Y);
        ScreenRect = new RectangleF(rect.X, Screen.Height - rect.Y - rect.Height, rect.Width, rect.Height);
        _label!.Text = caption;
        _label.FontSize = fontSize;
    }

    public void hide()
    {
        if (_root is not null && PlatformObject.Exists(_root)) _root.SetActive(false);
    }

    private void ensure()
    {
        if (_root is not null && PlatformObject.Exists(_root)) return;
        _root = new GameObject(_owner.Name + " [gui button]");
        _root.Transform.SetParent(_owner.Transform, false);
        var canvas = _root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = DebugGuiText.SortingOrder + 1;
        var buttonObject = new GameObject("button");
        buttonObject.Transform.SetParent(_root.Transform, false);
        buttonObject.AddComponent<Image>().Color = new Color(0.16f, 0.19f, 0.26f, 0.87f);
        buttonObject.AddComponent<Button>().OnClick.AddListener(_onClick);
        _rect = RectTransform.Of(buttonObject);
        var labelObject = new GameObject("caption");
        labelObject.Transform.SetParent(buttonObject.Transform, false);
        _label = labelObject.AddComponent<TextLabel>();
        _label.Alignment = TextAnchor.MiddleCenter;
        _label.Color = Color.White;
        _label.RaycastTarget = false;
        var caption = RectTransform.Of(labelObject);
        caption.AnchorMin = Vector2.Zero;
        caption.AnchorMax = Vector2.One;
        caption.SizeDelta = Vector2.Zero;
    }
}
