/*
 * Moves a text object along a straight line whose two ends are fixed in animStart and then
 * interpolated by progress. Callers may fill the label with setupText, then launch with callSlide,
 * which places the object before playing because animStart takes the origin from the current
 * position. World positions are first converted to screen pixels through the main camera.
 */
using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Ui;
using qor;

namespace Kestrane.Game.Engine;

/// <summary>A text that flies off from where it is called, up along the object's up direction, optionally turned by a random spread.</summary>
public class UiTextSlide : UiAnimation
{
    public Vector3 origin;
    public Vector3 destination;
    public TextLabel? txt;
    public float spreadAngle;
    public float distancePx = 100f;
    public string[] possibleText = [];

    public override void build()
    {
        base.build();
        txt ??= GetComponent<TextLabel>() ?? GetComponentInChildren<TextLabel>(includeInactive: true);
    }

    public override void animStart()
    {
        base.animStart();
        origin = Transform.Position;
        destination = origin + Transform.Up * distancePx;
        if (spreadAngle != 0f)
        {
            // Maps a random 0 to 1 onto both sides of zero: a spread of 30 turns the text between
            // -30 and 30 degrees, and 0.75 gives 15.
            var degrees = -spreadAngle + (float)Random.Shared.NextDouble() * 2f * spreadAngle;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Transform.Forward, degrees * MathF.PI / 180f) * Transform.Rotation;
        }
    }

    public override void updateAnimationProcess() => Transform.Position = origin + (destination - origin) * clampedProgress();

    public UiTextSlide callSlide(Vector2 pixelPosition)
    {
        Transform.Position = new Vector3(pixelPosition, 0f);
        play();
        return this;
    }

    public UiTextSlide callSlide(Vector3 worldPosition)
    {
        Debug.DrawLine(Vector3.Zero, worldPosition, new Color(0f, 1f, 1f), 3f);
        var camera = Camera.Main;
        if (camera is null)
        {
            Debug.LogWarning("UiTextSlide | no main camera to place " + Name + "; it starts where it is", this);
            play();
            return this;
        }
        var screen = camera.WorldToScreenPoint(worldPosition);
        // Only X and Y go on; the pixel overload sets Z to 0, dropping the depth from the
        // conversion.
        return callSlide(new Vector2(screen.X, screen.Y));
    }

    public void setupText(string singleText) => setupText([singleText]);

    public void setupText(string[] overrideText)
    {
        if (txt is null) return;
        // A non-empty list replaces the stored choices for later calls too; an empty one draws
        // again from those already stored.
        if (overrideText.Length > 0) possibleText = overrideText;
        // Next excludes its upper bound, so the index stays inside the array.
        txt.Text = possibleText.Length == 0 ? "" : possibleText[Random.Shared.Next(possibleText.Length)];
    }

    public void swapColor(Color newTextColor)
    {
        if (txt is not null) txt.Color = newTextColor;
    }

    public string getCurrentText()
    {
        if (txt is not null) return txt.Text;
        Debug.LogWarning("asking for text but UI Text doesn't exists", this);
        return "";
    }

    public static UiTextSlide? create(string typeResource) => ResourceManager.getDuplicate<UiTextSlide>(typeResource, "");
}
