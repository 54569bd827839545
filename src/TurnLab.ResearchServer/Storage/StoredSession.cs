using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>A stored record with the id and the time (UTC) the server gave it.</summary>
public sealed record StoredSession(long Id, DateTimeOffset ReceivedAt, SessionRecord Record);
