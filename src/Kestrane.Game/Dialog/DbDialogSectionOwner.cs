using Kestrane.Game.State;

namespace Kestrane.Game.Dialog;

/// <summary>Where a section was read: its chapter and the dialog kind and type index that address it (the running dialog a
/// numeric destination is read in).</summary>
internal sealed record DbDialogSectionOwner(DbDialogChapter Chapter, eDialogType Kind, int? TypeIndex);
