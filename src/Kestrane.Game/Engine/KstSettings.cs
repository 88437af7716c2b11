namespace Kestrane.Game.Engine;

/// <summary>Base of the tuning assets; each controller references its settings asset.</summary>
public class KstSettings
{
    /// <summary>A label for authors; read by no code.</summary>
    public string SettingsLabel = "";
}
