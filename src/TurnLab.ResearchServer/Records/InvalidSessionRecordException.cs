namespace TurnLab.ResearchServer.Records;

/// <summary>A posted record that does not have the wire form; the message is the reason the client sees.</summary>
internal sealed class InvalidSessionRecordException(string reason) : Exception(reason);
