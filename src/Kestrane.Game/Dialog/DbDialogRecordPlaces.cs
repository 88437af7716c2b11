namespace Kestrane.Game.Dialog;

/// <summary>The file and record path each loaded record was read from, and the owner of each section, for the checks across records.</summary>
internal sealed class DbDialogRecordPlaces
{
    private readonly Dictionary<object, (string File, string Path)> _places = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<DbDialogSection, DbDialogSectionOwner> _owners = new(ReferenceEqualityComparer.Instance);

    public void add(object record, string file, string path) => _places[record] = (file, path);

    public (string File, string Path) of(object record) => _places.TryGetValue(record, out var place) ? place : ("", "");

    public void setOwner(DbDialogSection section, DbDialogSectionOwner owner) => _owners[section] = owner;

    public DbDialogSectionOwner? ownerOf(DbDialogSection section) => _owners.GetValueOrDefault(section);
}
