using System.Text;

namespace TurnLab.ResearchServer.Records;

/// <summary>
/// One checked session record as the game posts it: the wire fields, any extra keys a newer
/// client sent, and the posted JSON text exactly as it arrived.
/// </summary>
/// <remarks>
/// A posted record keeps its posted text and its extra keys as UTF-8, the form a store writes,
/// and turns them into .NET text only when asked: a record of megabytes then costs about its own
/// size, not twice that again for each copy as text. A record read back from a store has them as
/// text. Either way both properties give the same content.
/// </remarks>
public sealed class SessionRecord
{
    private string? rawJson;
    private ReadOnlyMemory<byte>? rawUtf8;
    private string? extraFieldsJson;
    private byte[]? extraFieldsUtf8;

    public string? UserID { get; init; }
    public string? ApplicationVersion { get; init; }
    public int SessionNumber { get; init; }
    public string? Strategy { get; init; }
    public string? StartSessionDate { get; init; }
    public string? EndSessionDate { get; init; }
    public int GameoverCount { get; init; }
    public int TotalGameScore { get; init; }
    public int TurningPoints { get; init; }
    public IReadOnlyList<double> PassedTimePeriodsArray { get; init; } = [];
    public IReadOnlyList<double> DistancesOnTurnArray { get; init; } = [];

    /// <summary>Keys outside the wire form, as a compact JSON object; null when there were none.</summary>
    public string? ExtraFieldsJson
    {
        get => extraFieldsJson ??= extraFieldsUtf8 is null ? null : Encoding.UTF8.GetString(extraFieldsUtf8);
        init => extraFieldsJson = value;
    }

    /// <summary><see cref="ExtraFieldsJson"/> as UTF-8; null when there were none.</summary>
    public byte[]? ExtraFieldsUtf8
    {
        get => extraFieldsUtf8 ?? (extraFieldsJson is null ? null : Encoding.UTF8.GetBytes(extraFieldsJson));
        init => extraFieldsUtf8 = value;
    }

    /// <summary>Whether the record has keys outside the wire form, without turning them into text.</summary>
    public bool HasExtraFields => extraFieldsUtf8 is not null || extraFieldsJson is not null;

    /// <summary>The posted JSON text, kept verbatim so a researcher can audit what arrived.</summary>
    public string RawJson
    {
        get => rawJson ??= rawUtf8 is { } utf8 ? Encoding.UTF8.GetString(utf8.Span) : "";
        init => rawJson = value;
    }

    /// <summary><see cref="RawJson"/> as UTF-8: for a posted record, the bytes as they arrived.</summary>
    public ReadOnlyMemory<byte> RawUtf8
    {
        get => rawUtf8 ?? Encoding.UTF8.GetBytes(rawJson ?? "");
        init => rawUtf8 = value;
    }
}
