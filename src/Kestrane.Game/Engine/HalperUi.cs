/*
 * Sets up image slots and moves or sizes UI rectangles. The image methods tie Enabled to having a
 * sprite. Size methods work on SizeDelta and position methods on AnchoredPosition, while
 * followTransform writes the transform's Position from the main camera's projection.
 */
using System.Numerics;
using Kestrane.Platform.App;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Engine;

/// <summary>UI rectangle helpers; width and height are the size delta.</summary>
public static class HalperUi
{
    public static Image? setupImage(Transform tr, Sprite? spr, Color tint, bool visibility)
    {
        var image = tr.GameObject.GetComponent<Image>();
        if (image is null) return null;
        image.Sprite = spr;
        image.Color = tint;
        // Without a sprite the image stays off even when visibility is true.
        image.Enabled = visibility && spr is not null;
        return image;
    }

    /// <summary>Shows a picture in an image slot; a slot without its picture draws nothing (never an empty solid box).</summary>
    public static void setPicture(Image? image, object? sprite)
    {
        if (image is null) return;
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }

    /// <summary>
    /// Takes the anchored position as the top-left corner with Y pointing up: position (10, 20) and
    /// size (100, 40) give (60, -20).
    /// </summary>
    public static Vector2 getBottomCenterPosition(RectTransform elmt)
        => new(elmt.AnchoredPosition.X + elmt.SizeDelta.X / 2f, elmt.AnchoredPosition.Y - elmt.SizeDelta.Y);

    public static float getWidth(RectTransform elmt) => elmt.SizeDelta.X;

    public static float getHeight(RectTransform elmt) => elmt.SizeDelta.Y;

    /// <summary>
    /// Assigns a whole new vector in which the height is kept.
    /// </summary>
    public static void setWidth(RectTransform elmt, float val) => elmt.SizeDelta = elmt.SizeDelta with { X = val };

    public static void setHeight(RectTransform elmt, float val) => elmt.SizeDelta = elmt.SizeDelta with { Y = val };

    public static void setPixelPosition(RectTransform elmt, Vector2 pos) => elmt.AnchoredPosition = pos;

    public static Vector2 getPixelPosition(RectTransform elmt) => elmt.AnchoredPosition;

    /// <summary>
    /// pos is a fraction of the screen: (0.5, 0.25) on 1920 by 1080 gives (960, 270).
    /// </summary>
    public static void setProporPosition(RectTransform elmt, Vector2 pos)
        => elmt.AnchoredPosition = new Vector2(pos.X * Screen.Width, pos.Y * Screen.Height);

    public static void followTransform(RectTransform elmt, Transform target)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            Debug.LogWarning($"HalperUi | \"{elmt.Name}\" cannot follow \"{target.Name}\": no main camera (a camera tagged {Camera.MainCameraTag})", elmt);
            return;
        }
        // Places the element once, so it has to be called again whenever the target or camera
        // moves.
        elmt.Transform.Position = camera.WorldToScreenPoint(target.Position);
    }
}
