namespace Kestrane.Platform.Capture;

/// <summary>The system refused to open a camera.</summary>
public sealed class CameraAccessDeniedException(string message, Exception? inner = null) : IOException(message, inner);
