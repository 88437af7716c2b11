using Kestrane.Platform.Scenes;

namespace Kestrane.Game.Engine;

/// <summary>A provider of localized texts by identifier.</summary>
public abstract class LocalizationManager : Behaviour
{
    public abstract string getLocalizationOfId(string id);

    /// <summary>The text of the first provider in the loaded scenes; the identifier itself, with a warning, when none is loaded.</summary>
    public static string getLocaOfId(string id)
    {
        var provider = qh.gc<LocalizationManager>();
        if (provider is not null) return provider.getLocalizationOfId(id);
        Debug.LogWarning($"LocalizationManager | no localization provider is loaded; showing the id \"{id}\" as it is");
        return id;
    }
}
