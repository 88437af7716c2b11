using Kestrane.Game.Dialog;
using Kestrane.Game.Map.Points;
using Kestrane.Game.Story.Consequences;
using Kestrane.Platform.Serialization.Nrbf;

namespace Kestrane.Game.State;

/// <summary>
/// The classes a saved-game file may name, with the names they are written under: the game's library, class names
/// without namespace, nested classes as "Outer+Inner", vectors as the engine's vector classes of float members. A file naming
/// any other class is refused by the reader.
/// </summary>
public static class KstSaveFormat
{
    public const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static NrbfTypeMap createTypeMap() => new NrbfTypeMap()
        .Add<KstSaveState>(LibraryName, "KstSaveState")
        .Add<KstSaveState.KstSaveData>(LibraryName, "KstSaveState+KstSaveData")
        .Add<KstSaveState.KstSavePerso>(LibraryName, "KstSaveState+KstSavePerso")
        .Add<KstSaveState.KstSavePp>(LibraryName, "KstSaveState+KstSavePp")
        .Add<KstSaveState.KstSavePr>(LibraryName, "KstSaveState+KstSavePr")
        .Add<KstSaveState.KstSaveItemEvent>(LibraryName, "KstSaveState+KstSaveItemEvent")
        .Add<KstSaveState.KstConsequence>(LibraryName, "KstSaveState+KstConsequence")
        .Add<KstSaveState.ePassagePointStatus>(LibraryName, "KstSaveState+ePassagePointStatus")
        .Add<KstPassagePoint>(LibraryName, "KstPassagePoint")
        .Add<KstPassagePoint.ePassagePointType>(LibraryName, "KstPassagePoint+ePassagePointType")
        .Add<KstReactionPoint>(LibraryName, "KstReactionPoint")
        .Add<KstDialogLine>(LibraryName, "KstDialogLine")
        .Add<KstDialogChoice>(LibraryName, "KstDialogChoice")
        .Add<KstDialogChoice.eDialogChoice>(LibraryName, "KstDialogChoice+eDialogChoice")
        .Add<KstDialogEvent>(LibraryName, "KstDialogEvent")
        .Add<UTBaseConsequence.eUTConsequence>(LibraryName, "UTBaseConsequence+eUTConsequence")
        .Add<eMainPerso>(LibraryName, "eMainPerso")
        .Add<eMainPersoNone>(LibraryName, "eMainPersoNone")
        .Add<eChapter>(LibraryName, "eChapter")
        .Add<eGameEnd>(LibraryName, "eGameEnd")
        .Add<eDialogEventType>(LibraryName, "eDialogEventType")
        .AddSurrogate(new Vector2SerializationSurrogate())
        .AddSurrogate(new Vector3SerializationSurrogate())
        .AddSurrogate(new Vector4SerializationSurrogate());

    public static NrbfSerializer createSerializer() => new(createTypeMap());
}
