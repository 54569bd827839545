using System.Globalization;
using Microsoft.Extensions.Configuration;
using TurnLab.Game.Platform;

namespace TurnLab;

/// <summary>
/// The program's settings: appsettings.json beside the program, then the study file (study.json)
/// beside it, then environment variables with the prefix TURNLAB_ (sections joined by a double underscore, e.g. TURNLAB_Endpoints__ResearchData),
/// then the command line (e.g. --Endpoints:ResearchData=http://host/sessions).
/// </summary>
internal sealed record DesktopSettings
{
    public string ExperimentTableAddress { get; init; } = "";

    public string ResearchDataAddress { get; init; } = "";

    public string PricingAddress { get; init; } = "";

    /// <summary>Where per-tap traces go; empty sends them to the embedded service when it takes the records, else nowhere.</summary>
    public string TracesAddress { get; init; } = "";

    public string DataFolder { get; init; } = "";

    /// <summary>Where the store's unsaved changes go when it cannot be written at exit; empty: the user's state folder, then the temporary folder.</summary>
    public string StoreFallbackFolder { get; init; } = "";

    public TimeSpan DownloadTimeLimit { get; init; } = TimeSpan.FromSeconds(15);

    public string AnalyticsKey { get; init; } = "";

    /// <summary>Host the research data service in this process (used for addresses the settings leave empty).</summary>
    public bool EmbeddedResearchService { get; init; } = true;

    public int ResearchServicePort { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>The settings name the window's size; else the size the player kept from the last launch wins over the defaults above.</summary>
    public bool WindowSizeGiven { get; init; }

    public bool Uncapped { get; init; }

    public float AutoplaySloppiness { get; init; } = 0.15f;

    /// <summary>The language the game takes as the device's ("ru", "es", "Russian"); empty: the operating system's.</summary>
    public string Language { get; init; } = "";

    /// <summary>Whether the game shows interstitials (a study run in a lab switches them off).</summary>
    public bool AdsEnabled { get; init; } = true;

    /// <summary>The consent answer of a run without a person: "1" allowed, "0" not allowed.</summary>
    public string UnattendedConsentAnswer { get; init; } = "0";

    /// <summary>Whether the player counts as in the European Union; none asks the operating system's region.</summary>
    public bool? EuUser { get; init; }

    public double AdFillRate { get; init; } = 0.9;

    public float AdLoadSeconds { get; init; } = 2f;

    public bool MediationConsentNeeded { get; init; }

    public float UnattendedAdSeconds { get; init; } = 2f;

    /// <summary>The study this build belongs to: its name, its consent texts and what is wrong with its file or service.</summary>
    public StudySettings Study { get; init; } = new();

    /// <summary>The research-consent answer of a run without a person: "agreed" or "declined".</summary>
    public string UnattendedResearchAnswer { get; init; } = "declined";

    /// <summary>The study's research service (records, table and traces go there unless an address of their own is set).</summary>
    public string StudyService { get; init; } = "";

    /// <param name="programFolder">Where appsettings.json and study.json are; the program's own folder unless a test says otherwise.</param>
    public static IConfigurationRoot Load(string[] configurationArguments, string? programFolder = null) =>
        new ConfigurationBuilder()
            .SetBasePath(programFolder ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddStudyFile(programFolder ?? AppContext.BaseDirectory)
            .AddEnvironmentVariables("TURNLAB_")
            .AddCommandLine(configurationArguments)
            .Build();

    /// <summary>Reads the settings; a value that does not parse is reported and the default kept.</summary>
    public static DesktopSettings From(IConfiguration config, Action<string> warn)
    {
        var defaults = new DesktopSettings();
        var study = StudyFile.Study(config, warn);
        var service = config["Study:Service"]?.Trim() ?? "";
        var studyAddresses = service.Length == 0 ? default : StudyFile.ServiceAddresses(service);
        if (service.Length > 0 && studyAddresses is null)
        {
            study.Report($"The study's research service \"{service}\" (Study:Service) is not an http or https address; records are kept on this computer until it is mended.");
        }

        return new DesktopSettings
        {
            ExperimentTableAddress = Address(config, "Endpoints:ExperimentTable", studyAddresses?.ExperimentTable),
            ResearchDataAddress = Address(config, "Endpoints:ResearchData", studyAddresses?.ResearchData),
            PricingAddress = Address(config, "Endpoints:Pricing", studyAddresses?.Pricing),
            TracesAddress = Address(config, "Endpoints:Traces", studyAddresses?.Traces),
            Study = study,
            UnattendedResearchAnswer = ResearchAnswer(config, "Study:Consent:UnattendedAnswer", warn),
            StudyService = studyAddresses is null ? "" : service,
            // A study whose service is not usable keeps its records pending, never in a local service.
            EmbeddedResearchService = service.Length > 0 && studyAddresses is null ? false : Flag(config, "Research:Embedded", defaults.EmbeddedResearchService, warn),
            DataFolder = config["DataFolder"] ?? "",
            StoreFallbackFolder = config["Store:FallbackFolder"] ?? "",
            DownloadTimeLimit = TimeSpan.FromSeconds(Number(config, "Http:TimeLimitSeconds", defaults.DownloadTimeLimit.TotalSeconds, 0.1, 3600, warn)),
            AnalyticsKey = config["Analytics:Key"] ?? "",
            ResearchServicePort = (int)Number(config, "Research:Port", 0, 0, 65535, warn),
            WindowWidth = (int)Number(config, "Window:Width", defaults.WindowWidth, 320, 7680, warn),
            WindowHeight = (int)Number(config, "Window:Height", defaults.WindowHeight, 240, 4320, warn),
            WindowSizeGiven = !string.IsNullOrWhiteSpace(config["Window:Width"]) || !string.IsNullOrWhiteSpace(config["Window:Height"]),
            Uncapped = Flag(config, "Window:Uncapped", false, warn),
            AutoplaySloppiness = (float)Number(config, "Autoplay:Sloppiness", defaults.AutoplaySloppiness, 0, 1, warn),
            Language = config["Language"] ?? "",
            AdsEnabled = Flag(config, "Ads:Enabled", true, warn),
            AdFillRate = Number(config, "Ads:FillRate", defaults.AdFillRate, 0, 1, warn),
            AdLoadSeconds = (float)Number(config, "Ads:LoadSeconds", defaults.AdLoadSeconds, 0, 600, warn),
            MediationConsentNeeded = Flag(config, "Ads:MediationConsentNeeded", false, warn),
            UnattendedAdSeconds = (float)Number(config, "Ads:UnattendedCloseSeconds", defaults.UnattendedAdSeconds, 0, 600, warn),
            UnattendedConsentAnswer = ConsentAnswer(config, "Consent:UnattendedAnswer", warn),
            EuUser = string.IsNullOrWhiteSpace(config["Consent:EuUser"]) ? null : Flag(config, "Consent:EuUser", false, warn),
        };
    }

    /// <summary>The data folder: the setting, or TurnLab in the user's local application data.</summary>
    public string ResolveDataFolder() => Path.GetFullPath(string.IsNullOrWhiteSpace(DataFolder)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TurnLab")
        : DataFolder);

    /// <summary>An address set on its own wins over the one made from the study's service.</summary>
    private static string Address(IConfiguration config, string key, string? fromStudy) =>
        config[key] is { Length: > 0 } own && !string.IsNullOrWhiteSpace(own) ? own : fromStudy ?? "";

    private static double Number(IConfiguration config, string key, double fallback, double min, double max, Action<string> warn)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }

        warn($"The setting {key} = \"{text}\" is not a number from {min} to {max}; using {fallback}.");
        return fallback;
    }

    /// <summary>"allowed", "true" or "1" allow; "not allowed", "false", "0" or nothing do not.</summary>
    private static string ConsentAnswer(IConfiguration config, string key, Action<string> warn)
    {
        var text = config[key]?.Trim();
        switch (text?.ToLowerInvariant())
        {
            case null or "" or "not allowed" or "notallowed" or "false" or "0":
                return "0";
            case "allowed" or "true" or "1":
                return "1";
            default:
                warn($"The setting {key} = \"{text}\" is not \"allowed\" or \"not allowed\"; using not allowed.");
                return "0";
        }
    }

    /// <summary>"agreed", "true" or "1" agree; "declined", "false", "0" or nothing do not.</summary>
    private static string ResearchAnswer(IConfiguration config, string key, Action<string> warn)
    {
        var text = config[key]?.Trim();
        switch (text?.ToLowerInvariant())
        {
            case null or "" or "declined" or "false" or "0":
                return "declined";
            case "agreed" or "true" or "1":
                return "agreed";
            default:
                warn($"The setting {key} = \"{text}\" is not \"agreed\" or \"declined\"; using declined.");
                return "declined";
        }
    }

    private static bool Flag(IConfiguration config, string key, bool fallback, Action<string> warn)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        if (bool.TryParse(text, out var value))
        {
            return value;
        }

        warn($"The setting {key} = \"{text}\" is not true or false; using {fallback}.");
        return fallback;
    }
}
