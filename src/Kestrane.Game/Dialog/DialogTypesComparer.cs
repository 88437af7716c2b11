using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>Orders line event types with mino first; every other pair compares equal, so a stable sort keeps their order.</summary>
public sealed class DialogTypesComparer : IComparer<eDialogEventType>
{
    private static DialogTypesComparer? _instance;

    public static DialogTypesComparer instance => _instance ??= new DialogTypesComparer();

    public int Compare(eDialogEventType x, eDialogEventType y)
    {
        if (x == y) return 0;
        if (x == eDialogEventType.mino) return -1;
        if (y == eDialogEventType.mino) return 1;
        return 0;
    }
}
