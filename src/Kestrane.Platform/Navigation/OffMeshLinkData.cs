using System.Numerics;

namespace Kestrane.Platform.Navigation;

/// <summary>The off-mesh link an agent is on: the end it entered from and the end it goes to.</summary>
public readonly record struct OffMeshLinkData(Vector3 StartPos, Vector3 EndPos, bool IsValid);
