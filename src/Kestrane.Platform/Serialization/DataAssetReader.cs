using System.Reflection;
using System.Text.Json;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Serialization;

/// <summary>Creates plain objects (settings, tables) from JSON documents of their field values.</summary>
public static class DataAssetReader
{
    /// <summary>Creates a <typeparamref name="T"/> and sets the fields named in <paramref name="json"/>; others keep the constructor's values.</summary>
    /// <exception cref="DataAssetException">When the document is not valid JSON or any field cannot be read; lists every fault.</exception>
    /// <exception cref="ArgumentException">When <typeparamref name="T"/> cannot be created from a document.</exception>
    public static T Read<T>(string json, string sourcePath, IAssetReferenceResolver? assets = null) where T : notnull
        => (T)Read(typeof(T), json, sourcePath, assets);

    /// <summary>Creates an object of <paramref name="type"/> and sets the fields named in <paramref name="json"/>.</summary>
    /// <exception cref="DataAssetException">When the document is not valid JSON or any field cannot be read; lists every fault.</exception>
    /// <exception cref="ArgumentException">When <paramref name="type"/> cannot be created from a document.</exception>
    public static object Read(Type type, string json, string sourcePath, IAssetReferenceResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourcePath);
        if (typeof(PlatformObject).IsAssignableFrom(type) || !FieldReader.IsPlainType(type))
            throw new ArgumentException($"{type.FullName} is not a plain class or struct that a data asset can hold.", nameof(type));
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} needs a parameterless constructor to be read as a data asset.", nameof(type));

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $"line {line + 1}, position {ex.BytePositionInLine + 1}" : "";
            throw new DataAssetException(sourcePath, [new FieldDiagnostic(sourcePath, where, "not valid JSON: " + ex.Message)], ex);
        }

        using (document)
        {
            var context = new FieldReadContext(sourcePath) { Assets = assets };
            var target = Activator.CreateInstance(type, nonPublic: true)!;
            new FieldReader(context).Fill(target, document.RootElement, "");
            CheckAboveZero(target, context);
            if (context.HasErrors) throw new DataAssetException(sourcePath, context.Diagnostics);
            return target;
        }
    }

    // Fields marked [AboveZero] must end above 0, whether authored or left at their code default.
    private static void CheckAboveZero(object target, FieldReadContext context)
    {
        foreach (var member in SerializedFields.Of(target.GetType()))
        {
            if (!member.IsDefined<AboveZeroAttribute>()) continue;
            var value = member.GetValue(target) switch
            {
                float f => f,
                double d => d,
                _ => throw new InvalidOperationException($"{member} is marked [AboveZero] but is not a float or a double."),
            };
            if (value > 0d) continue;
            context.Report(member.Name, $"must be above 0 (it is divided by), is {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}"
                + " (authored so, or left out and kept at that code default)");
        }
    }
}
