namespace Kestrane.Platform.Input;

/// <summary>The keyboard keys the game reads.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None = 0,
    /// <summary>Escape.</summary>
    Escape, /// <summary>Enter (return).</summary>
    Enter, /// <summary>Space bar.</summary>
    Space, /// <summary>Backspace.</summary>
    Backspace, /// <summary>Tab.</summary>
    Tab, /// <summary>Left shift.</summary>
    LeftShift,
    /// <summary>Arrow up.</summary>
    UpArrow, /// <summary>Arrow down.</summary>
    DownArrow, /// <summary>Arrow left.</summary>
    LeftArrow, /// <summary>Arrow right.</summary>
    RightArrow,
    /// <summary>Letter key.</summary>
    A, /// <summary>Letter key.</summary>
    B, /// <summary>Letter key.</summary>
    C, /// <summary>Letter key.</summary>
    D, /// <summary>Letter key.</summary>
    E, /// <summary>Letter key.</summary>
    F, /// <summary>Letter key.</summary>
    G, /// <summary>Letter key.</summary>
    H, /// <summary>Letter key.</summary>
    I, /// <summary>Letter key.</summary>
    J, /// <summary>Letter key.</summary>
    K, /// <summary>Letter key.</summary>
    L, /// <summary>Letter key.</summary>
    M, /// <summary>Letter key.</summary>
    N, /// <summary>Letter key.</summary>
    O, /// <summary>Letter key.</summary>
    P, /// <summary>Letter key.</summary>
    Q, /// <summary>Letter key.</summary>
    R, /// <summary>Letter key.</summary>
    S, /// <summary>Letter key.</summary>
    T, /// <summary>Letter key.</summary>
    U, /// <summary>Letter key.</summary>
    V, /// <summary>Letter key.</summary>
    W, /// <summary>Letter key.</summary>
    X, /// <summary>Letter key.</summary>
    Y, /// <summary>Letter key.</summary>
    Z,
    /// <summary>Digit key of the main row.</summary>
    Digit0, /// <summary>Digit key of the main row.</summary>
    Digit1, /// <summary>Digit key of the main row.</summary>
    Digit2, /// <summary>Digit key of the main row.</summary>
    Digit3, /// <summary>Digit key of the main row.</summary>
    Digit4, /// <summary>Digit key of the main row.</summary>
    Digit5, /// <summary>Digit key of the main row.</summary>
    Digit6, /// <summary>Digit key of the main row.</summary>
    Digit7, /// <summary>Digit key of the main row.</summary>
    Digit8, /// <summary>Digit key of the main row.</summary>
    Digit9,
    /// <summary>Function key.</summary>
    F1, /// <summary>Function key.</summary>
    F2, /// <summary>Function key.</summary>
    F3, /// <summary>Function key.</summary>
    F4, /// <summary>Function key.</summary>
    F5, /// <summary>Function key.</summary>
    F6, /// <summary>Function key.</summary>
    F7, /// <summary>Function key.</summary>
    F8, /// <summary>Function key.</summary>
    F9, /// <summary>Function key.</summary>
    F10, /// <summary>Function key.</summary>
    F11, /// <summary>Function key.</summary>
    F12,
    /// <summary>Right shift.</summary>
    RightShift,
}
