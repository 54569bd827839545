using System.Runtime.CompilerServices;

namespace TurnLab.Engine.Serialization;

/// <summary>
/// The JSON serializer of plain records. A record is written as one JSON object whose keys are
/// its field names: public instance fields and non-public ones marked <see cref="SerializedAttribute"/>,
/// base class fields first, each class's fields in declaration order. Read-only fields, fields
/// marked <see cref="NonSerializedAttribute"/> and fields of unsupported types are skipped.
/// </summary>
/// <remarks>
/// Supported field types: bool, int, long, float, double, string, enums (written as their
/// integer value), one-dimensional arrays and <see cref="List{T}"/> of those, and classes or
/// structs marked <see cref="SerializableAttribute"/> (written as nested objects). A null string
/// is written as "", a null nested record as a default instance, a null array or list as [].
/// Floats are written in the shortest text that reads back to the same value; NaN and the
/// infinities as the strings "NaN", "Infinity" and "-Infinity".
/// </remarks>
public static class RecordJson
{
    /// <summary>Records nested deeper than this are not written and are refused when read.</summary>
    public const int MaxDepth = 64;

    /// <summary>Writes <paramref name="record"/> as a JSON object, indented when <paramref name="prettyPrint"/> is true.</summary>
    /// <exception cref="ArgumentException">The value is not a class or struct record (a number, text, array, ...).</exception>
    public static string ToJson(object record, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        RequireRecordType(record.GetType(), nameof(record));
        return RecordJsonWriter.Write(record, prettyPrint);
    }

    /// <summary>
    /// A new <typeparamref name="T"/> made with its parameterless constructor (so field
    /// initialisers run), then overwritten with the keys found in <paramref name="json"/>.
    /// </summary>
    /// <exception cref="FormatException">The text is not JSON, its top level is not an object, or a
    /// value has the wrong JSON type for its field; the message names the field.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>Like <see cref="FromJson{T}(string)"/>, for a type known at run time.</summary>
    /// <exception cref="FormatException">As for <see cref="FromJson{T}(string)"/>.</exception>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        RequireRecordType(type, nameof(type));
        var record = CreateInstance(type);
        RecordJsonReader.Read(json, record);
        return record;
    }

    /// <summary>
    /// Overwrites the fields of <paramref name="record"/> whose keys <paramref name="json"/> holds.
    /// Missing keys keep the record's values, unknown keys are ignored and a JSON null keeps the
    /// field's value. When the text cannot be read, the record is left unchanged.
    /// </summary>
    /// <exception cref="FormatException">As for <see cref="FromJson{T}(string)"/>.</exception>
    public static void FillFromJson(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        RequireRecordType(record.GetType(), nameof(record));

        // A dry run into a blank instance first, so a text that fails half-way changes nothing.
        RecordJsonReader.Read(json, RuntimeHelpers.GetUninitializedObject(record.GetType()));
        RecordJsonReader.Read(json, record);
    }

    internal static object CreateInstance(Type type)
    {
        if (!type.IsValueType && !RecordValueType.HasParameterlessConstructor(type))
        {
            throw new ArgumentException($"RecordJson needs a parameterless constructor to create a {type.Name}", nameof(type));
        }

        return Activator.CreateInstance(type, nonPublic: true)!;
    }

    private static void RequireRecordType(Type type, string parameterName)
    {
        if (!RecordContract.CanDescribe(type))
        {
            throw new ArgumentException($"RecordJson writes and reads classes and structs, not {type.Name}", parameterName);
        }
    }
}
