using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using TurnLab.Engine.Storage;
using TurnLab.Game.Ads.Scripts;
using TurnLab.Game.Experiments;

namespace TurnLab.Game.Research;

/// <summary>
/// The participant's answer to the study's research consent, kept in the store: agreed, did not
/// agree, or withdrew, when, and the version of the texts answered. While a study asks for
/// consent, nothing is recorded without an agreement to the texts it has now. Agreeing makes a
/// secret that only this installation knows; its hash travels with the traces, so the service
/// can later tell this installation's own request to delete its data from anyone else's.
/// </summary>
public static class ResearchConsent
{
    public const string Agreed = "agreed";
    public const string Declined = "declined";
    public const string Withdrawn = "withdrawn";

    /// <summary>The stored answer, or none.</summary>
    public static ConsentAnswer? Stored => StoredRecord.Load<ConsentAnswer>(PlayerPrefsConstants.ResearchConsent);

    /// <summary>Whether records, traces and analytics events may be kept and sent.</summary>
    public static bool AllowsRecording
    {
        get
        {
            var study = PlatformServices.Study;
            return !study.AsksConsent || (Stored is { answer: Agreed } answer && answer.version == study.ConsentVersion);
        }
    }

    /// <summary>Whether the consent card should be shown: the study asks and the texts it has now were never answered.</summary>
    public static bool NeedsAnswer
    {
        get
        {
            var study = PlatformServices.Study;
            return study.AsksConsent && Stored?.version != study.ConsentVersion;
        }
    }

    /// <summary>What a trace carries of the answer: never the secret, only its hash.</summary>
    public static ConsentStamp Stamp => Stored is { } answer
        ? new ConsentStamp { Answer = answer.answer, Time = answer.time, Version = answer.version, KeyHash = HashOf(answer.secret) }
        : default;

    public static void Agree() => Save(Agreed, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)));

    public static void Decline() => Save(Declined, "");

    /// <summary>
    /// Stops recording at once, deletes every record and trace still waiting to be sent, and
    /// keeps the request to delete what the service has until it is delivered.
    /// </summary>
    public static void Withdraw()
    {
        var before = Stored;
        var store = KeyValueStore.Current;
        if (before is { secret.Length: > 0 })
        {
            StoredRecord.Save(PlayerPrefsConstants.PendingWithdrawal, new PendingWithdrawal { userID = StoredUserId(), secret = before.secret });
        }

        PlexoAnalyticsCollector.Instance?.ForgetPending();
        foreach (var key in new[] { PlayerPrefsConstants.PlexoAnalyticsPendingData, PlayerPrefsConstants.PendingTraces })
        {
            DeleteWithKeptAside(store, key);
        }

        Save(Withdrawn, before?.secret ?? "");
        Log.Info("Research consent withdrawn: nothing more is recorded, the records and traces waiting to be sent were deleted, and the research service is asked to delete the rest");
    }

    /// <summary>Whether the participant withdrew from the texts the study has now.</summary>
    public static bool HasWithdrawn => Stored is { answer: Withdrawn } answer && answer.version == PlatformServices.Study.ConsentVersion;

    public static string HashOf(string secret) =>
        secret.Length == 0 ? "" : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static void Save(string answer, string secret)
    {
        StoredRecord.Save(PlayerPrefsConstants.ResearchConsent, new ConsentAnswer
        {
            answer = answer,
            time = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            version = PlatformServices.Study.ConsentVersion,
            secret = secret,
        });
        PrivacyChoices.ApplyAnalyticsOptOut();
        Log.Info($"Research consent: {answer} (texts {PlatformServices.Study.ConsentVersion[..12]})");
    }

    /// <summary>Deletes the key and the unreadable texts kept aside beside it ("key.unreadable", ".2", ...): they can hold records too.</summary>
    private static void DeleteWithKeptAside(KeyValueStore store, string key)
    {
        store.DeleteKey(key);
        var aside = key + ".unreadable";
        for (var n = 2; store.HasKey(aside); n++)
        {
            store.DeleteKey(aside);
            aside = key + ".unreadable." + n.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static string StoredUserId()
    {
        return StoredRecord.Load<UserPropertiesId>(PlayerPrefsConstants.UserPropertiesField)?.userID ?? "";
    }

    /// <summary>The one field of the stored user record a withdrawal needs.</summary>
    [Serializable]
    private sealed class UserPropertiesId
    {
        [Serialized]
        internal string userID = "";
    }
}

/// <summary>A stored research-consent answer. The secret stays on this computer; the service only ever sees its hash.</summary>
[Serializable]
public sealed class ConsentAnswer
{
    [Serialized]
    internal string answer = "";

    [Serialized]
    internal string time = "";

    [Serialized]
    internal string version = "";

    [Serialized]
    internal string secret = "";

    public string Answer => answer;

    public string Time => time;

    public string Version => version;
}

/// <summary>A withdrawal the service has not confirmed yet.</summary>
[Serializable]
public sealed class PendingWithdrawal
{
    [Serialized]
    internal string userID = "";

    [Serialized]
    internal string secret = "";
}

/// <summary>The research-consent answer as a trace carries it.</summary>
[Serializable]
public record struct ConsentStamp
{
    /// <summary>"agreed", "declined", "withdrawn", or empty when the study asks for no consent.</summary>
    public string Answer;

    /// <summary>When it was given (UTC, round-trip form).</summary>
    public string Time;

    /// <summary>The version (SHA-256) of the consent texts answered.</summary>
    public string Version;

    /// <summary>The SHA-256 of the installation's deletion secret.</summary>
    public string KeyHash;
}
