namespace Kestrane.Platform.Ui;

/// <summary>Headless metrics: every character advances half the font size; a line is 1.2 font sizes high.</summary>
public sealed class FixedAdvanceTextMeasurer : ITextMeasurer
{
    /// <summary>The shared instance.</summary>
    public static readonly FixedAdvanceTextMeasurer Instance = new();

    /// <inheritdoc />
    public float GetAdvance(char character, float fontSize, object? font, bool bold, bool italic) => 0.5f * fontSize;

    /// <inheritdoc />
    public float GetLineHeight(float fontSize, object? font) => 1.2f * fontSize;
}
