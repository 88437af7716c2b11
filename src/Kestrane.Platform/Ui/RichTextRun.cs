using Kestrane.Platform.Rendering;

namespace Kestrane.Platform.Ui;

/// <summary>A piece of text with one style. Null style values mean "the label's own".</summary>
/// <param name="Text">The characters, tags removed.</param>
/// <param name="Color">Colour from a colour tag.</param>
/// <param name="Bold">Inside a bold tag.</param>
/// <param name="Italic">Inside an italic tag.</param>
/// <param name="Size">Font size from a size tag.</param>
/// <param name="Alpha">Opacity from an alpha tag (replaces the colour's alpha).</param>
public readonly record struct RichTextRun(string Text, Color? Color = null, bool Bold = false, bool Italic = false, float? Size = null, float? Alpha = null);
