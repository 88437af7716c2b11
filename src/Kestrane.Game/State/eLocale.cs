namespace Kestrane.Game.State;

/// <summary>A locale, named by its code. Not the order of the stored language (<see cref="KstSavePrefs.eLang"/>).</summary>
public enum eLocale
{
    en = 0,
    fr = 1,
    de = 2,
    pt = 3,
    ru = 4,
}
