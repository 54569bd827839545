using System.Text.Json;
using Microsoft.Extensions.Configuration;
using TurnLab.Game.Platform;

namespace TurnLab;

/// <summary>
/// The study file beside the program, study.json: settings of the same sections as
/// appsettings.json plus a Study section, so a researcher sets up a study without rebuilding.
/// A file that cannot be read is left out whole (a half-read study is worse than none), the
/// embedded service stays off so no record goes anywhere but the pending list, and one line says
/// what is wrong.
/// </summary>
internal static class StudyFile
{
    public const string FileName = "study.json";

    /// <summary>The setting that carries a study file's problem to the run.</summary>
    public const string ProblemKey = "Study:FileProblem";

    /// <summary>Adds the study file in <paramref name="folder"/> to the settings, or what keeps records pending when it cannot be read.</summary>
    public static IConfigurationBuilder AddStudyFile(this IConfigurationBuilder builder, string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return builder;
        }

        var problem = Check(path);
        return problem is null
            ? builder.AddJsonFile(path, optional: true)
            : builder.AddInMemoryCollection(new Dictionary<string, string?>
            {
                [ProblemKey] = problem,
                ["Research:Embedded"] = "false",
            });
    }

    /// <summary>The study described by the settings.</summary>
    public static StudySettings Study(IConfiguration config, Action<string> warn)
    {
        var consent = config.GetSection("Study:Consent");
        var texts = new Dictionary<SystemLanguage, ConsentTexts>();
        foreach (var entry in consent.GetSection("Texts").GetChildren())
        {
            var language = SystemLanguages.FromName(entry.Key);
            if (language == SystemLanguage.Unknown)
            {
                warn($"The study file's consent texts name the language \"{entry.Key}\", which the game does not know; they are left out.");
                continue;
            }

            texts[language] = new ConsentTexts(entry["InformationSheet"] ?? "", entry["Contact"] ?? "", entry["Statement"] ?? "", entry["Retention"] ?? "");
        }

        var asks = string.Equals(consent["Ask"], "true", StringComparison.OrdinalIgnoreCase);
        var study = new StudySettings { Name = config["Study:Name"] ?? "", AsksConsent = asks, Texts = texts };
        if (config[ProblemKey] is { Length: > 0 } problem)
        {
            study.Report(problem);
        }
        else if (asks && texts.Count == 0)
        {
            study.Report("The study file asks for research consent but has no consent texts (Study:Consent:Texts); nothing is recorded until a participant agrees to a text.");
        }

        return study;
    }

    /// <summary>The addresses of a study's research service: its base address, or none when the setting is not an http or https address.</summary>
    public static (string ExperimentTable, string ResearchData, string Traces, string Pricing)? ServiceAddresses(string service)
    {
        if (!Uri.TryCreate(service.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }

        var root = uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
        return (new Uri(root, "experiments.tsv").AbsoluteUri, new Uri(root, "sessions").AbsoluteUri, new Uri(root, "traces").AbsoluteUri, root.AbsoluteUri);
    }

    private static string? Check(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return document.RootElement.ValueKind == JsonValueKind.Object
                ? null
                : $"The study file {path} is not a JSON object; it is ignored and records are kept on this computer until it is mended.";
        }
        catch (JsonException e)
        {
            return $"The study file {path} cannot be read (line {(e.LineNumber ?? 0) + 1}: {FirstSentence(e.Message)}); it is ignored and records are kept on this computer until it is mended.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The study file {path} cannot be opened ({e.Message}); it is ignored and records are kept on this computer until it is mended.";
        }
    }

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return (end < 0 ? message : message[..end]).TrimEnd('.');
    }
}
