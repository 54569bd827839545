/*
 * Turns a record into JSON text by walking its contract's fields. Write makes one instance per
 * call around a memory buffer; WriteRecord and WriteValue then call each other down the nested
 * records. They share the JSON writer and a flag that notes skipped levels, which Write turns into
 * a single warning at the end. The forms chosen here for enums, NaN and the infinities are the
 * ones RecordJsonReader accepts, so the two must change together.
 */
using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Serialization;

/// <summary>Writes one record as a JSON object; see <see cref="RecordJson.ToJson"/>.</summary>
internal sealed class RecordJsonWriter
{
    private readonly Utf8JsonWriter writer;
    /// <summary>
    /// Set at whichever level first drops a field and never reset, so one call logs at most one
    /// warning.
    /// </summary>
    private bool depthCapReached;

    private RecordJsonWriter(Utf8JsonWriter writer)
    {
        this.writer = writer;
    }

    public static string Write(object record, bool prettyPrint)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var options = new JsonWriterOptions
        {
            Indented = prettyPrint,
            // The text travels in form fields and the store, never inside HTML, so non-ASCII
            // letters and characters such as + and & stay readable instead of \u escapes.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        using (var json = new Utf8JsonWriter(buffer, options))
        {
            var recordWriter = new RecordJsonWriter(json);
            recordWriter.WriteRecord(RecordContract.For(record.GetType()), record, depth: 1);
            if (recordWriter.depthCapReached)
            {
                Log.Warning($"RecordJson: {record.GetType().Name} nests records deeper than {RecordJson.MaxDepth} levels; the deeper levels were not written");
            }
        }

        // Must stay after the using block: disposing the JSON writer flushes its last bytes into
        // the buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void WriteRecord(RecordContract contract, object record, int depth)
    {
        writer.WriteStartObject();
        foreach (var field in contract.Fields)
        {
            // A record here would be level 65, which the reader refuses, so the field is left out,
            // key included. This also ends types that contain themselves: a null field of the
            // record's own type is written as a new instance, whose null field is written in turn,
            // until level 64.
            if (depth >= RecordJson.MaxDepth && field.ValueType.NestsRecords)
            {
                depthCapReached = true;
                continue;
            }

            writer.WritePropertyName(field.Name);
            WriteValue(field.ValueType, field.Info.GetValue(record), depth);
        }

        writer.WriteEndObject();
    }

    private void WriteValue(RecordValueType type, object? value, int depth)
    {
        switch (type.Kind)
        {
            case RecordValueKind.Bool:
                writer.WriteBooleanValue((bool)value!);
                break;
            case RecordValueKind.Int:
                writer.WriteNumberValue((int)value!);
                break;
            case RecordValueKind.Long:
                writer.WriteNumberValue((long)value!);
                break;
            case RecordValueKind.Float:
                WriteFloatingPoint((float)value!);
                break;
            case RecordValueKind.Double:
                WriteFloatingPoint((double)value!);
                break;
            case RecordValueKind.String:
                writer.WriteStringValue((string?)value ?? string.Empty);
                break;
            case RecordValueKind.Enum:
                WriteEnum(type.Type, value!);
                break;
            // Arrays and List both implement the non-generic IList, so one loop serves them. Items
            // keep the same depth, as only records add a level.
            case RecordValueKind.Array or RecordValueKind.List:
                writer.WriteStartArray();
                foreach (var item in (IList?)value ?? Array.Empty<object>())
                {
                    WriteValue(type.Element!, item, depth);
                }

                writer.WriteEndArray();
                break;
            case RecordValueKind.Record:
                // Uses the field's declared type, so extra fields of a subclass instance aren't
                // written; the reader knows only the declared type too.
                WriteRecord(RecordContract.For(type.Type), value ?? RecordJson.CreateInstance(type.Type), depth + 1);
                break;
            default:
                throw new InvalidOperationException($"RecordJson cannot write a {type.Type}");
        }
    }

    // The number writer already picks the shortest text that reads back to the same value;
    // JSON has no literal for NaN and the infinities, so they travel as strings.
    private void WriteFloatingPoint(double value)
    {
        if (double.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(NonFiniteText(value));
        }
    }

    /// <summary>
    /// Kept apart from the double overload because widening would spoil the short text: 0.1f as a
    /// double prints as 0.10000000149011612.
    /// </summary>
    private void WriteFloatingPoint(float value)
    {
        if (float.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(NonFiniteText(value));
        }
    }

    /// <summary>
    /// NaN is tested first, as it fails every comparison and would otherwise come out as
    /// "-Infinity".
    /// </summary>
    private static string NonFiniteText(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private void WriteEnum(Type enumType, object value)
    {
        // Convert.ToInt64 throws for ulong values above long.MaxValue; the other integer types an
        // enum can have fit in a long.
        if (Enum.GetUnderlyingType(enumType) == typeof(ulong))
        {
            writer.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
