using System.Security.Cryptography;
using System.Text;

namespace TurnLab.Game.Platform;

/// <summary>
/// The study a build belongs to, from its study file: its name, whether the participant's
/// research consent is asked and the consent texts in each language. <see cref="Problem"/> is the
/// one line a participant should see when the study file or the study's service is not as it
/// should be (set from any thread, shown in the window).
/// </summary>
public sealed class StudySettings
{
    private volatile string? problem;

    public string Name { get; init; } = "";

    /// <summary>Whether no record, trace or analytics event is kept until the participant agrees.</summary>
    public bool AsksConsent { get; init; }

    /// <summary>The consent texts by language.</summary>
    public IReadOnlyDictionary<SystemLanguage, ConsentTexts> Texts { get; init; } = new Dictionary<SystemLanguage, ConsentTexts>();

    public string? Problem => problem;

    /// <summary>The answer a run without a person gives ("agreed" or "declined"); none: a person answers on the card.</summary>
    public string? UnattendedAnswer { get; set; }

    /// <summary>
    /// The consent texts' version: a SHA-256 of every language's texts, so that any change to
    /// what a participant agreed to asks again.
    /// </summary>
    public string ConsentVersion => field ??= HashOf(Texts);

    /// <summary>The texts in <paramref name="language"/>, else English, else the first language the file has.</summary>
    public ConsentTexts TextsFor(SystemLanguage language) =>
        Texts.TryGetValue(language, out var texts) ? texts
        : Texts.TryGetValue(SystemLanguage.English, out var english) ? english
        : Texts.Values.FirstOrDefault() ?? ConsentTexts.Empty;

    public void Report(string line) => problem = line;

    private static string HashOf(IReadOnlyDictionary<SystemLanguage, ConsentTexts> texts)
    {
        var canonical = new StringBuilder();
        foreach (var (language, text) in texts.OrderBy(t => t.Key.ToString(), StringComparer.Ordinal))
        {
            foreach (var part in new[] { language.ToString(), text.InformationSheet, text.Contact, text.Statement, text.Retention })
            {
                // Length-prefixed, so no two different sets of texts give the same input.
                canonical.Append(part.Length).Append(':').Append(part).Append('\n');
            }
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical.ToString())));
    }
}

/// <summary>What a participant reads before agreeing, in one language.</summary>
public sealed record ConsentTexts(string InformationSheet, string Contact, string Statement, string Retention)
{
    public static ConsentTexts Empty { get; } = new("", "", "", "");
}
