using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Ui;

/// <summary>The tint of a selectable's target graphic in each state, times <see cref="ColorMultiplier"/>.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color DisabledColor, float ColorMultiplier = 1f)
{
    /// <summary>White at rest, light grey when highlighted, darker when pressed, faded when disabled.</summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>The tint for a state.</summary>
    public Color For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        var m = ColorMultiplier;
        return new Color(Math.Clamp(c.R * m, 0f, 1f), Math.Clamp(c.G * m, 0f, 1f), Math.Clamp(c.B * m, 0f, 1f), Math.Clamp(c.A * m, 0f, 1f));
    }
}
