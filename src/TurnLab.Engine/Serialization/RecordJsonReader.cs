/*
 * Fills an object's fields from JSON text, changing the object in place. Read parses the whole
 * text, then ReadRecord looks each key up in the type's RecordContract and stores what ReadValue
 * returns; ReadValue leads back to ReadRecord for nested objects and, through ReadItems, to itself
 * for array and list items. A path such as "stats.rounds[2]" and a record depth go down with the
 * calls, to name the field in errors and to cap nesting. Fields are stored as they are read, so a
 * failure part-way leaves earlier ones changed; a caller that needs all or nothing must make a
 * trial read first.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace TurnLab.Engine.Serialization;

/// <summary>Reads a JSON object into a record; see <see cref="RecordJson.FillFromJson"/>.</summary>
internal static class RecordJsonReader
{
    // Deeper than the record cap, so that arrays between nested records still fit; the record
    // cap itself is checked below with a message naming the field.
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = (RecordJson.MaxDepth * 2) + 2 };

    public static void Read(string json, object target)
    {
        using var document = Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"RecordJson: expected a JSON object for {target.GetType().Name}, found {Describe(root.ValueKind)}");
        }

        // The root counts as depth 1 and has an empty path, so its fields are named without a
        // leading dot.
        ReadRecord(root, RecordContract.For(target.GetType()), target, path: string.Empty, depth: 1);
    }

    /// <summary>
    /// Turns parser failures into FormatException, the type callers handle for unreadable text.
    /// Nesting beyond DocumentOptions.MaxDepth (64 * 2 + 2 = 130) also arrives here as a
    /// JsonException, before any field is touched.
    /// </summary>
    private static JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"RecordJson: the text is not valid JSON: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            // Text that is not valid UTF-16 (a lone surrogate) cannot even be handed to the parser.
            throw new FormatException($"RecordJson: the text cannot be read as JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Applies keys in text order, so a repeated key overwrites the earlier value, except that a
    /// repeated nested object is merged into the record the first one left.
    /// </summary>
    private static void ReadRecord(JsonElement json, RecordContract contract, object target, string path, int depth)
    {
        // Depth counts records only, not the arrays between them: level 64 is read, level 65 is
        // refused.
        if (depth > RecordJson.MaxDepth)
        {
            throw new FormatException($"RecordJson: field \"{path}\" nests records deeper than {RecordJson.MaxDepth} levels");
        }

        foreach (var property in json.EnumerateObject())
        {
            // The null test comes first, so a key with a null value is skipped without its name
            // being decoded or looked up.
            if (property.Value.ValueKind == JsonValueKind.Null || !contract.TryGetField(KeyOf(property, path), out var field))
            {
                continue;
            }

            var fieldPath = path.Length == 0 ? field.Name : $"{path}.{field.Name}";
            // Only nested records are merged into their current value; arrays and lists are
            // replaced whole, so their old value isn't fetched.
            var existing = field.ValueType.Kind == RecordValueKind.Record ? field.Info.GetValue(target) : null;
            field.Info.SetValue(target, ReadValue(property.Value, field.ValueType, existing, fieldPath, depth));
        }
    }

    /// <summary>
    /// Returns the value boxed as the field's own type, because reflection won't store a boxed long
    /// in an int field. Callers deal with JSON null beforehand, so each arm can insist on its own
    /// JSON kind. The cast to int can't overflow, since ReadInteger has already checked the range.
    /// </summary>
    private static object? ReadValue(JsonElement json, RecordValueType type, object? existing, string path, int depth) =>
        type.Kind switch
        {
            RecordValueKind.Bool => json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(path, "a boolean", json),
            },
            RecordValueKind.Int => (int)ReadInteger(json, path, int.MinValue, int.MaxValue),
            RecordValueKind.Long => ReadInteger(json, path, long.MinValue, long.MaxValue),
            RecordValueKind.Float => ReadFloat(json, path),
            RecordValueKind.Double => ReadDouble(json, path),
            RecordValueKind.String => json.ValueKind == JsonValueKind.String ? ReadText(json, path) : throw Mismatch(path, "a string", json),
            RecordValueKind.Enum => ReadEnum(json, type.Type, path),
            RecordValueKind.Array => ReadArray(json, type, path, depth),
            RecordValueKind.List => ReadList(json, type, path, depth),
            RecordValueKind.Record => ReadNestedRecord(json, type.Type, existing, path, depth),
            _ => throw new InvalidOperationException($"RecordJson cannot read a {type.Type}"),
        };

    private static object ReadNestedRecord(JsonElement json, Type type, object? existing, string path, int depth)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(path, "an object", json);
        }

        // Reading into the existing instance keeps the values of keys the text lacks; a struct
        // arrives boxed, is changed in its box and stored back by the caller.
        var record = existing ?? RecordJson.CreateInstance(type);
        ReadRecord(json, RecordContract.For(type), record, path, depth + 1);
        return record;
    }

    /// <summary>
    /// Reads the items first, because a .NET array needs its length when it is created. SetValue
    /// unboxes each item into the typed element.
    /// </summary>
    private static Array ReadArray(JsonElement json, RecordValueType type, string path, int depth)
    {
        var items = ReadItems(json, type.Element!, path, depth);
        var array = Array.CreateInstance(type.Element!.Type, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            array.SetValue(items[i], i);
        }

        return array;
    }

    private static IList ReadList(JsonElement json, RecordValueType type, string path, int depth)
    {
        // Builds a new list of the field's exact type, so code still holding the field's previous
        // list doesn't see the items read here.
        var list = (IList)Activator.CreateInstance(type.Type)!;
        foreach (var item in ReadItems(json, type.Element!, path, depth))
        {
            list.Add(item);
        }

        return list;
    }

    private static List<object?> ReadItems(JsonElement json, RecordValueType element, string path, int depth)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(path, "an array", json);
        }

        var items = new List<object?>(json.GetArrayLength());
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            var itemPath = $"{path}[{index++}]";
            // Items get no existing value, so record items start from a new instance rather than
            // from the old element at the same index.
            items.Add(item.ValueKind == JsonValueKind.Null ? DefaultItem(element) : ReadValue(item, element, null, itemPath, depth));
        }

        return items;
    }

    // A null element has no value to keep, so it becomes what the writer writes for a missing one.
    private static object? DefaultItem(RecordValueType element) =>
        element.Kind switch
        {
            RecordValueKind.String => string.Empty,
            RecordValueKind.Record => RecordJson.CreateInstance(element.Type),
            _ => Activator.CreateInstance(element.Type),
        };

    // Integral numbers written with a fraction or an exponent (3.0, 1e3) are accepted.
    private static long ReadInteger(JsonElement json, string path, long min, long max)
    {
        if (json.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(path, "an integer", json);
        }

        // The exact parse goes first because a double can't hold every long above 2^53. It fails
        // on 3.0 and 1e3, which fall through to the double test below.
        if (json.TryGetInt64(out var exact) && exact >= min && exact <= max)
        {
            return exact;
        }

        // The upper test is "below max + 1.0" because long.MaxValue has no exact double: it rounds
        // to 2^63, which must be refused as the cast would overflow. For int the limit is
        // 2147483648, so 2147483647.0 passes and 3e9 fails. The Floor test turns away 2.5.
        if (json.TryGetDouble(out var number) && Math.Floor(number) == number && number >= min && number < max + 1.0)
        {
            return (long)number;
        }

        throw new FormatException($"RecordJson: field \"{path}\" expects an integer from {min} to {max}, found {json.GetRawText()}");
    }

    private static float ReadFloat(JsonElement json, string path)
    {
        // A number too large for a float, such as 1e39, can parse as infinity. The finite test
        // sends it on to ReadNonFinite, which reports it as out of range instead of storing
        // infinity.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetSingle(out var value) && float.IsFinite(value))
        {
            return value;
        }

        return (float)ReadNonFinite(json, path, "a 32-bit float");
    }

    private static double ReadDouble(JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.Number && json.TryGetDouble(out var value) && double.IsFinite(value))
        {
            return value;
        }

        return ReadNonFinite(json, path, "a 64-bit float");
    }

    /// <summary>
    /// Reached when no finite number could be read. The three names must match exactly, including
    /// case, as they are the ones RecordJsonWriter writes; a number that gets here is one the
    /// caller found out of range.
    /// </summary>
    private static double ReadNonFinite(JsonElement json, string path, string expected) =>
        json.ValueKind switch
        {
            JsonValueKind.String when json.ValueEquals("NaN") => double.NaN,
            JsonValueKind.String when json.ValueEquals("Infinity") => double.PositiveInfinity,
            JsonValueKind.String when json.ValueEquals("-Infinity") => double.NegativeInfinity,
            JsonValueKind.Number => throw new FormatException($"RecordJson: field \"{path}\" expects {expected}, found {json.GetRawText()}, which is out of range"),
            _ => throw Mismatch(path, expected, json),
        };

    private static object ReadEnum(JsonElement json, Type enumType, string path)
    {
        // ulong has its own branch because ReadInteger works in long and would refuse values above
        // long.MaxValue. This branch takes plain unsigned digits only, so -1 and 3.0 are refused.
        if (Enum.GetUnderlyingType(enumType) == typeof(ulong))
        {
            return json.ValueKind == JsonValueKind.Number && json.TryGetUInt64(out var unsigned)
                ? Enum.ToObject(enumType, unsigned)
                : throw Mismatch(path, "an unsigned integer", json);
        }

        // The limits come from the underlying type's own constants: a byte enum accepts 0 to 255,
        // and 256 is refused rather than wrapped to 0. A number in range that matches no named
        // member is accepted.
        var underlying = Enum.GetUnderlyingType(enumType);
        var min = Convert.ToInt64(underlying.GetField("MinValue")!.GetValue(null), CultureInfo.InvariantCulture);
        var max = Convert.ToInt64(underlying.GetField("MaxValue")!.GetValue(null), CultureInfo.InvariantCulture);
        return Enum.ToObject(enumType, ReadInteger(json, path, min, max));
    }

    // Well-formed JSON can still hold text that is not valid UTF-16 (a lone surrogate escape such as
    // "\ud800"); System.Text.Json reports it as an InvalidOperationException, which would slip past
    // callers that handle unreadable text.
    private static string ReadText(JsonElement json, string path)
    {
        try
        {
            return json.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException($"RecordJson: field \"{path}\" holds text that cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// The path in the message is that of the enclosing record, empty at the top level, since the
    /// key itself can't be shown.
    /// </summary>
    private static string KeyOf(JsonProperty property, string path)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException($"RecordJson: a key in \"{path}\" cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside switch arms.
    /// </summary>
    private static FormatException Mismatch(string path, string expected, JsonElement found) =>
        new($"RecordJson: field \"{path}\" expects {expected}, found {Describe(found.ValueKind)}");

    private static string Describe(JsonValueKind kind) =>
        kind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
}
