using Kestrane.Game.Engine;
using Kestrane.Game.State;

namespace Kestrane.Tests.Game.Light;

/// <summary>A provider whose every text names the light source through the smart variable, tagged with the language.</summary>
public class LightBoundLocalization : LocalizationManager
{
    public override string getLocalizationOfId(string id) => (eLocale)UiLocalizator.getCurrentLang() + ":{isUsingCamera:camera|sensor}";
}
