using System.Numerics;
using Kestrane.Platform.Rendering;
using qor;

/// <summary>
/// A row of copies of the "ground" resource template that always covers the game space's width: every live update
/// the first tile sits on the tile grid line at or left of the view's left edge and the others follow it.
/// </summary>
public class GroundLooping : ArenaObject
{
    public const string GroundTemplate = "ground";

    public SpriteRenderer[] renders = [];
    public Vector3 gspacePosition;
    public GameSpace? gspace;
    public SpriteRenderer? original;
    private float _tileWidth;

    public override void setup()
    {
        base.setup();
        gspace = GameSpace.get();
        original = ResourceManager.getDuplicate<SpriteRenderer>(GroundTemplate, "");
        if (original is null || gspace is null)
        {
            Debug.LogError(Name + " needs a \"" + GroundTemplate + "\" sprite template and a game space", this);
            return;
        }
        _tileWidth = 2f * original.Bounds.Extents.X;
        if (!(_tileWidth > 0f))
        {
            Debug.LogError(Name + ": the \"" + GroundTemplate + "\" tile has no width", this);
            return;
        }
        var n = (int)MathF.Floor(gspace.getWidth() / _tileWidth);
        renders = new SpriteRenderer[n + 2];
        renders[0] = original;
        for (var i = 1; i < renders.Length; i++) renders[i] = ResourceManager.getDuplicate<SpriteRenderer>(GroundTemplate, "")!;
        foreach (var tile in renders)
        {
            tile.Transform.SetParent(Transform, false);
            tile.Transform.LocalPosition = Vector3.Zero;
        }
    }

    public override void updateArenaLive(float timeStamp)
    {
        base.updateArenaLive(timeStamp);
        if (gspace is null || renders.Length == 0) return;
        var first = renders[0].Transform;
        var p = first.Position;
        first.Position = new Vector3(_tileWidth * MathF.Floor(gspace.screenSpace.X / _tileWidth), p.Y, p.Z);
        for (var i = 1; i < renders.Length; i++)
            renders[i].Transform.Position = renders[i - 1].Transform.Position + new Vector3(_tileWidth, 0f, 0f);
    }

    public void updateGroundByTranslation(float speed) { }

    public float getTileWidth() => _tileWidth;
}
