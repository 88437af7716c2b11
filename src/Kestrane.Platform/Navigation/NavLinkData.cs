using System.Numerics;

namespace Kestrane.Platform.Navigation;

/// <summary>An off-mesh link: agents may go from <see cref="Start"/> to <see cref="End"/> (and back when <see cref="Bidirectional"/>)
/// without walking between them. Both ends are snapped to the nearest mesh point.</summary>
public sealed class NavLinkData
{
    /// <summary>One end, in the surface's local space.</summary>
    public Vector3 Start;

    /// <summary>The other end, in the surface's local space.</summary>
    public Vector3 End;

    /// <summary>Whether the link may be crossed from <see cref="End"/> to <see cref="Start"/> too.</summary>
    public bool Bidirectional = true;
}
