namespace TurnLab.Engine;

/// <summary>
/// Marks a non-public field as editor-set configuration: templates copy it and the record
/// serializer reads and writes it, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;
