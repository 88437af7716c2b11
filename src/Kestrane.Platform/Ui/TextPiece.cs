namespace Kestrane.Platform.Ui;

/// <summary>A laid-out piece of a label's text: one run's characters on one line, placed from the rectangle's top-left (canvas units, y down).</summary>
internal readonly record struct TextPiece(string Text, int Run, float X, float Top, float Size);
