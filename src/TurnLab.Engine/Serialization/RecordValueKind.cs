namespace TurnLab.Engine.Serialization;

/// <summary>How the record serializer writes and reads a value of some type.</summary>
internal enum RecordValueKind
{
    Unsupported,
    Bool,
    Int,
    Long,
    Float,
    Double,
    String,
    Enum,
    Array,
    List,
    Record,
}
