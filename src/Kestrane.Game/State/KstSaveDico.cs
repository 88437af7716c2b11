using Kestrane.Game.Engine;
using Kestrane.Platform.Prefs;

namespace Kestrane.Game.State;

/// <summary>A small set of text identifiers kept in one preference value, joined by ";" in the order they were added.</summary>
public class KstSaveDico
{
    public const char dicoSeparator = ';';

    public readonly string prefix;

    public KstSaveDico(string prefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        this.prefix = prefix;
    }

    public string getRaw() => Preferences.GetString(prefix);

    public string[] get()
    {
        var raw = getRaw();
        return raw.Length == 0 ? [] : raw.Split(dicoSeparator);
    }

    /// <summary>Whether some stored identifier starts with <paramref name="id"/> (ordinal).</summary>
    public bool has(string id) => get().Any(stored => stored.StartsWith(id, StringComparison.Ordinal));

    /// <summary>Moves <paramref name="id"/> to the end of the set, or appends it, and flushes the store.</summary>
    /// <exception cref="IOException">When the store cannot be written.</exception>
    public void add(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            Debug.LogError("given id is empty ?");
            return;
        }
        // The separator inside an identifier would split it into two on the next read.
        if (id.Contains(dicoSeparator))
        {
            Debug.LogError($"KstSaveDico | id '{id}' for '{prefix}' contains the separator '{dicoSeparator}'; it was not added.");
            return;
        }
        if (has(id)) rem(id);
        var raw = getRaw();
        Preferences.SetString(prefix, raw.Length == 0 ? id : raw + dicoSeparator + id);
        Preferences.Save();
    }

    /// <summary>Drops the identifiers equal to <paramref name="id"/>; the store is not flushed.</summary>
    public void rem(string id)
    {
        if (!has(id)) return;
        Preferences.SetString(prefix, string.Join(dicoSeparator, get().Where(stored => stored != id)));
    }
}
