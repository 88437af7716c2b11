using System.Runtime.CompilerServices;
using Kestrane.Platform.Assets;

namespace Kestrane.Tests.Support;

/// <summary>The test process launches the game over and over: each sound and picture is decoded once for all of them.</summary>
internal static class DecodedContentForTests
{
    /// <summary>Decoded data the process keeps at most.</summary>
    public const long Capacity = 256L << 20;

    [ModuleInitializer]
    internal static void Enable() => DecodedContentCache.Enable(Capacity);
}
