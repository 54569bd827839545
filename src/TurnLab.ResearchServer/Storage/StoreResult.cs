namespace TurnLab.ResearchServer.Storage;

/// <summary>The outcome of storing a record: its server id, and whether that content was already stored.</summary>
public readonly record struct StoreResult(long Id, bool IsDuplicate);
