namespace Kestrane.Platform.Ui;

/// <summary>Font metrics for laying out text. The host supplies one backed by its real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character, in canvas units.</summary>
    float GetAdvance(char character, float fontSize, object? font, bool bold, bool italic);

    /// <summary>Distance between the baselines of two lines at line spacing 0, in canvas units.</summary>
    float GetLineHeight(float fontSize, object? font);
}
