using System.Reflection;

namespace TurnLab.Engine.Serialization;

/// <summary>One field the record serializer writes and reads, under its own name.</summary>
internal sealed class RecordField(FieldInfo info, RecordValueType valueType)
{
    public FieldInfo Info { get; } = info;

    public string Name => Info.Name;

    public RecordValueType ValueType { get; } = valueType;
}
