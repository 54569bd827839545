using System.Collections.Concurrent;
using System.Reflection;

namespace TurnLab.Engine.Serialization;

/// <summary>A type as the record serializer sees it: its kind, and for arrays and lists the element's.</summary>
internal sealed class RecordValueType
{
    private static readonly ConcurrentDictionary<Type, RecordValueType> Cache = new();

    private RecordValueType(Type type, RecordValueKind kind, RecordValueType? element)
    {
        Type = type;
        Kind = kind;
        Element = element;
    }

    public Type Type { get; }

    public RecordValueKind Kind { get; }

    /// <summary>The element type of an array or list; null for every other kind.</summary>
    public RecordValueType? Element { get; }

    /// <summary>True when writing a value of this type may write records, so nesting depth applies.</summary>
    public bool NestsRecords => Kind == RecordValueKind.Record || Element?.Kind == RecordValueKind.Record;

    public static RecordValueType Of(Type type) => Cache.GetOrAdd(type, Classify);

    /// <summary>
    /// A record type: a concrete class with a parameterless constructor or a struct, marked
    /// [Serializable], and not a framework type (so dictionaries and the like are not written as
    /// objects without fields).
    /// </summary>
    public static bool IsRecordType(Type type) =>
        (type.IsClass || (type.IsValueType && !type.IsPrimitive && !type.IsEnum))
        && !type.IsAbstract
        && !type.ContainsGenericParameters
        && !typeof(Delegate).IsAssignableFrom(type)
        && type.IsDefined(typeof(SerializableAttribute), inherit: false)
        && !IsFrameworkType(type)
        && (type.IsValueType || HasParameterlessConstructor(type));

    public static bool HasParameterlessConstructor(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;

    private static RecordValueType Classify(Type type)
    {
        if (type == typeof(bool))
        {
            return new(type, RecordValueKind.Bool, null);
        }

        if (type == typeof(int))
        {
            return new(type, RecordValueKind.Int, null);
        }

        if (type == typeof(long))
        {
            return new(type, RecordValueKind.Long, null);
        }

        if (type == typeof(float))
        {
            return new(type, RecordValueKind.Float, null);
        }

        if (type == typeof(double))
        {
            return new(type, RecordValueKind.Double, null);
        }

        if (type == typeof(string))
        {
            return new(type, RecordValueKind.String, null);
        }

        if (type.IsEnum)
        {
            return new(type, RecordValueKind.Enum, null);
        }

        if (type.IsSZArray)
        {
            return Collection(type, RecordValueKind.Array, type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return Collection(type, RecordValueKind.List, type.GetGenericArguments()[0]);
        }

        return new(type, IsRecordType(type) ? RecordValueKind.Record : RecordValueKind.Unsupported, null);
    }

    // Collections of collections are not supported: a record must wrap the inner one.
    private static RecordValueType Collection(Type type, RecordValueKind kind, Type elementType)
    {
        var element = Of(elementType);
        var supported = element.Kind is not (RecordValueKind.Unsupported or RecordValueKind.Array or RecordValueKind.List);
        return new(type, supported ? kind : RecordValueKind.Unsupported, supported ? element : null);
    }

    private static bool IsFrameworkType(Type type) =>
        type.Namespace is { } name && (name == "System" || name.StartsWith("System.", StringComparison.Ordinal)
            || name == "Microsoft" || name.StartsWith("Microsoft.", StringComparison.Ordinal));
}
