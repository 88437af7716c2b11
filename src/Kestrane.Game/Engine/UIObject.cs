using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>A game component bound to the canvas on its object or the nearest one above it.</summary>
public class UIObject : KstObject
{
    public Canvas? canvas;

    public override void build()
    {
        base.build();
        canvas = Canvas.Of(GameObject);
    }

    public virtual bool isInteractive() => canvas is not null && canvas.Enabled;
}
