namespace TurnLab.ResearchServer.Records;

/// <summary>Bounds on what one posted session record may hold.</summary>
public static class SessionRecordLimits
{
    /// <summary>
    /// Largest request body. Two full arrays of long numbers, form-encoded, stay well below it.
    /// </summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    /// <summary>Most elements in one array: a game with this many turns would last for hours.</summary>
    public const int MaxArrayLength = 50_000;
}
