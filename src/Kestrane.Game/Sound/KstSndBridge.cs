using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Sound;

/// <summary>An empty component that scenes carry as a marker.</summary>
public class KstSndBridge : Behaviour;
