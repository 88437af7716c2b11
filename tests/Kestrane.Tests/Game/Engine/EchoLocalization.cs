/*
 * Returns the current language and the requested id, joined by a colon, instead of a translation.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;

namespace Kestrane.Tests.Game.Engine;

public class EchoLocalization : LocalizationManager
{
    public override string getLocalizationOfId(string id) => (eLocale)UiLocalizator.getCurrentLang() + ":" + id;
}
