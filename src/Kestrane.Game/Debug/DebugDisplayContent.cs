/*
 * Draws a text overlay each frame while visible is true. LateUpdate calls setupFont and then
 * processGui, which subclasses override to set style and text, and passes the result to a
 * DebugGuiText made on first use.
 */
using System.Numerics;
using Kestrane.Game.Engine;
using Kestrane.Platform.App;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.DebugTools;

/// <summary>A developer text drawn over the screen in a GUI rectangle (pixels from the top-left corner, y down).</summary>
public class DebugDisplayContent : EngineObject
{
    public bool startVisible = true;
    public bool visible;
    public Vector2 offset;
    public bool alignBottom;
    public string ct = "";
    public Color styleColor = Color.White;
    public float styleFontSize = 14f;
    public Vector2 viewDimensions = new(Screen.Width, Screen.Height);
    public float viewScaleFactor = 1f;
    public RectangleF view;

    private DebugGuiText? _gui;

    public override void build()
    {
        base.build();
        // Computed once here: with alignBottom and offset.Y 40, a 720-pixel screen gives y 680.
        view = new RectangleF(offset.X, alignBottom ? Screen.Height - offset.Y : offset.Y, Screen.Width, Screen.Height);
        startVisible = false;
        visible = false;
    }

    public virtual void setupFont() => styleFontSize = 30f;

    public virtual void processGui() => ct = "";

    protected override void LateUpdate()
    {
        if (!visible)
        {
            _gui?.hide();
            return;
        }
        viewDimensions = new Vector2(Screen.Width, Screen.Height);
        // The floor of 0.1 keeps the division below from reaching zero and the draw scale at most
        // 10; a factor of 2 draws at half size.
        viewScaleFactor = MathF.Max(viewScaleFactor, 0.1f);
        setupFont();
        processGui();
        (_gui ??= new DebugGuiText(this)).draw(view, ct, styleFontSize, styleColor, TextAnchor.UpperLeft, true, 1f / viewScaleFactor);
    }

    public virtual void toggle() { }
}
