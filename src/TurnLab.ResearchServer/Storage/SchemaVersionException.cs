namespace TurnLab.ResearchServer.Storage;

/// <summary>A database whose schema a newer build made: this build would not know what its tables mean.</summary>
public sealed class SchemaVersionException(int found, int known)
    : InvalidOperationException($"The research database's schema is version {found}, newer than this service knows (version {known}); open it with the newer build that made it.")
{
    public int Found { get; } = found;

    public int Known { get; } = known;
}
