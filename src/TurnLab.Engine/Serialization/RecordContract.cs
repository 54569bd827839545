using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;

namespace TurnLab.Engine.Serialization;

/// <summary>
/// The fields of a record type in the order they are written: base class fields first, each
/// class's fields in declaration order. Built once per type.
/// </summary>
internal sealed class RecordContract
{
    private const BindingFlags DeclaredInstanceFields =
        BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, RecordContract> Cache = new();

    private readonly FrozenDictionary<string, RecordField> byName;

    private RecordContract(Type type, RecordField[] fields)
    {
        Type = type;
        Fields = fields;
        byName = fields.ToFrozenDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public Type Type { get; }

    public IReadOnlyList<RecordField> Fields { get; }

    /// <summary>
    /// Whether the serializer can write or read a value of this type at the top level: any class
    /// or struct other than the scalars and collections it writes as JSON values.
    /// </summary>
    public static bool CanDescribe(Type type) =>
        (type.IsClass || type.IsValueType)
        && !type.IsPrimitive
        && !type.IsEnum
        && !type.IsArray
        && !type.IsPointer
        && !type.IsAbstract
        && !type.ContainsGenericParameters
        && type != typeof(string)
        && !typeof(Delegate).IsAssignableFrom(type)
        && RecordValueType.Of(type).Kind is RecordValueKind.Record or RecordValueKind.Unsupported;

    public static RecordContract For(Type type) => Cache.GetOrAdd(type, Build);

    public bool TryGetField(string name, out RecordField field) => byName.TryGetValue(name, out field!);

    private static RecordContract Build(Type type)
    {
        // Walk from the most derived class up, so a field hidden by a derived field of the same
        // name is left out rather than written twice under one key.
        var levels = new List<RecordField[]>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var current = type; current != null && current != typeof(object); current = current.BaseType)
        {
            var level = current.GetFields(DeclaredInstanceFields)
                .OrderBy(f => f.MetadataToken)
                .Where(f => IsWritten(f) && names.Add(f.Name))
                .Select(f => new RecordField(f, RecordValueType.Of(f.FieldType)))
                .Where(f => f.ValueType.Kind != RecordValueKind.Unsupported)
                .ToArray();
            levels.Add(level);
        }

        levels.Reverse();
        return new RecordContract(type, levels.SelectMany(l => l).ToArray());
    }

    private static bool IsWritten(FieldInfo field) =>
        !field.IsInitOnly
        && !field.IsLiteral
        && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false)
        && (field.IsPublic || field.IsDefined(typeof(SerializedAttribute), inherit: false));
}
