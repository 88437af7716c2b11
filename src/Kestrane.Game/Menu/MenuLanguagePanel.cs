using Kestrane.Game.State;
using Kestrane.Platform.Ui;

namespace Kestrane.Game.Menu;

/// <summary>The language panel of the settings menu; stores the choice and switches the locale at once.</summary>
public class MenuLanguagePanel : MenuChoicePanel
{
    public Toggle? englishToggle, frenchToggle, germanToggle, portugueseToggle, russianToggle;

    protected override Toggle?[] toggles => [englishToggle, frenchToggle, germanToggle, portugueseToggle, russianToggle];

    // The stored language values (french 0, english 1, german 2, portuguese 3, russian 4) in the toggles' order.
    protected override int[] values => [1, 0, 2, 3, 4];

    protected override int storedValue() => (int)KstSavePrefs.getLang();

    protected override void onToggleOn(int value) => KstQueries.setLocaleCode(KstSavePrefs.langToLocale((KstSavePrefs.eLang)value));

    protected override int replaceUnlisted(int value) => throw new ArgumentOutOfRangeException(nameof(value), value, "stored language");
}
