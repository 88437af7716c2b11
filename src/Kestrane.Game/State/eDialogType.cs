namespace Kestrane.Game.State;

/// <summary>The kind of a dialog section; the names appear in dialog uids.</summary>
public enum eDialogType
{
    ppf = 0,
    ppo = 1,
    still = 2,
    walk = 3,
    destr = 4,
    trans = 5,
    back = 6,
    surp = 7,
    cons_flash_deadend = 8,
    cons_flash_pp = 9,
    cons_flash_bad = 10,
    cons_short_deadend = 11,
    cons_short_pp = 12,
    cons_short_bad = 13,
    cons_long_none = 14,
    cons_long_deadend = 15,
    cons_long_pp = 16,
    cons_long_bad = 17,
    flash = 18,
    transfo = 19,
    pr = 20,
    cons_bad_return = 21,
    specific = 22,
    transfo_reverse = 23,
    quit = 24,
}
