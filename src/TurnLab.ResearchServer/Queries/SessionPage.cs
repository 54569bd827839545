using System.Globalization;

namespace TurnLab.ResearchServer.Queries;

/// <summary>
/// One page of a listing, by keyset: the records after the id <see cref="After"/> (the last id of
/// the page before), at most <see cref="Limit"/> of them (null: all). Read from "after=ID&amp;limit=N".
/// </summary>
internal sealed record SessionPage(long After, int? Limit)
{
    public const int MaxLimit = 1_000_000;

    public static readonly SessionPage All = new(0, null);

    /// <summary>Reads the page; a parameter that cannot be read is named in <paramref name="problem"/>.</summary>
    public static SessionPage Read(IQueryCollection query, out string? problem)
    {
        problem = null;
        long after = 0;
        int? limit = null;
        if (query.ContainsKey("after") && !long.TryParse(query["after"], NumberStyles.None, CultureInfo.InvariantCulture, out after))
            problem = "\"after\" must be a record's id (a whole number from 0)";
        if (query.ContainsKey("limit"))
        {
            if (int.TryParse(query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed is >= 1 and <= MaxLimit)
                limit = parsed;
            else
                problem = $"\"limit\" must be a whole number from 1 to {MaxLimit}";
        }
        return new SessionPage(after, limit);
    }
}
