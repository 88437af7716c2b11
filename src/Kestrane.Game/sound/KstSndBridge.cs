using Kestrane.Platform.Scenes;

/// <summary>An empty component that scenes carry as a marker.</summary>
public class KstSndBridge : Behaviour;
