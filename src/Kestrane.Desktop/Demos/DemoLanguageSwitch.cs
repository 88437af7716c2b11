/*
 * Polls T each frame and keeps no state, since UiLocalizator holds the current language.
 */
using Kestrane.Game.Engine;
using Kestrane.Game.State;
using Kestrane.Platform.Input;
using Kestrane.Platform.Scenes;
using static Kestrane.Game.Engine.HalperLocalization;

namespace Kestrane.Desktop;

/// <summary>T switches the localized labels between English and French.</summary>
internal sealed class DemoLanguageSwitch : Behaviour
{
    protected override void Update()
    {
        if (!PointerInput.GetKeyUp(Key.T)) return;
        // With a third language current, the first press gives French, and only the next gives
        // English.
        var next = UiLocalizator.getCurrentLang() == (int)eLocale.fr ? LocalizationLanguage.en : LocalizationLanguage.fr;
        UiLocalizator.setNewLanguage(next);
    }
}
