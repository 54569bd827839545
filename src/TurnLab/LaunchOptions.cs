/*
 * Turns the command line into one immutable set of choices, or into an ArgumentException whose
 * message tells the user what to change. Parse walks the arguments once from left to right and
 * swaps the record for an altered copy at each flag it knows; an option with a value also consumes
 * the next argument. Small converters check the form and range of a value, while clashes between
 * options wait until the walk is over and all flags have been seen. Settings are not interpreted
 * here, just collected in order and handed on in SettingArguments.
 */
using System.Globalization;

namespace TurnLab;

/// <summary>What the command line asks for. Arguments that are not the program's own flags go on to the settings.</summary>
internal sealed record LaunchOptions
{
    public bool PrintTurnTimes { get; init; }

    public bool Headless { get; init; }

    /// <summary>Play a stored game again from its record and trace.</summary>
    public bool Replay { get; init; }

    /// <summary>The stored record (its id in the research data service) that the replay plays.</summary>
    public long? RecordId { get; init; }

    /// <summary>The research data service the replay reads the record from (its base address); none: the data folder's database.</summary>
    public Uri? ReplayFrom { get; init; }

    /// <summary>Measure this machine's input sampling and frame times, print them and exit.</summary>
    public bool Timing { get; init; }

    /// <summary>How long the timing test runs at each frame rate, in seconds.</summary>
    public int TimingSeconds { get; init; } = 3;

    public bool Autoplay { get; init; }

    public bool Uncapped { get; init; }

    /// <summary>Frames drawn a second in the window, instead of the display's refresh rate.</summary>
    public int? FramesPerSecond { get; init; }

    /// <summary>Run this many frames, then stop.</summary>
    public int? Frames { get; init; }

    /// <summary>Start at this scene of the build list instead of the first.</summary>
    public string? Scene { get; init; }

    /// <summary>Write a PNG of the window after the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Null when the flag is absent, which stays distinct from a given 0; a given value lies from 0
    /// to 1.
    /// </summary>
    public float? Sloppiness { get; init; }

    /// <summary>
    /// Null means no seed was asked for, so 0 and negative numbers are ordinary seeds.
    /// </summary>
    public int? Seed { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>
    /// Kept in command-line order. "--Language=ru" is one entry, "--Language ru" is two
    /// neighbouring ones.
    /// </summary>
    public IReadOnlyList<string> SettingArguments { get; init; } = [];

    /// <summary>
    /// Some of this text repeats rules held in code and must change with them: the 1 to 1000 of
    /// FrameRate, the default of TimingSeconds, and the scene names that ValueMissing lists as
    /// well.
    /// </summary>
    public const string Usage = """
        Usage: TurnLab [turn-times] [--headless] [--autoplay] [--frames N] [--scene NAME]
                       [--screenshot FILE] [--uncapped | --fps N] [--sloppiness X]
                       [--seed N] [--Section:Key=value ...]
               TurnLab replay --record ID [--from URL] [--headless]
               TurnLab timing [--seconds N] [--uncapped | --fps N]

          turn-times        print one generated sequence of 100 turn times, one a line
                            (with --seed N the same N prints the same sequence)
          replay            play a stored game again from its record and trace (the data
                            folder's research database) and compare what it measures
          --record ID       the id of the stored record to replay
          --from URL        read it from the research data service at URL (standalone,
                            SQLite or PostgreSQL) with the researcher token in the
                            environment variable Research__AccessToken
          timing            send real presses to the window (X test extension) at 30, 60,
                            144 fps and uncapped, or the rate of --fps N / --uncapped, and
                            print how well their times were measured, beside the input polls,
                            the frame times and the distances they stand for
          --seconds N       how long the timing test runs at each rate (default 3)
          --headless        run without a window, as fast as the machine allows
          --autoplay        let the bot play
          --frames N        stop after N frames (headless runs print a JSON summary line)
          --scene NAME      start at a scene of the build list (Startup, Title, Loading, Game, AdTest)
          --screenshot FILE run --frames N frames in the window, write a PNG and exit
          --uncapped        do not wait for the display's refresh
          --fps N           draw N frames a second in the window (1 to 1000) instead of
                            following the display: to check a measurement at another rate
          --sloppiness X    the bot's timing error, 0 (perfect) to 1
          --seed N          seeds the shared random generator, the bot and the stand-in
                            advert service. The same N in a fresh data folder draws the
                            same experiment, and the draws of tile kinds, gems, the
                            advert interval, advert fills and the bot's timing errors come
                            in the same order; turn-times prints the same sequence. It
                            does not fix the path: every game's turn times come from a
                            clock-seeded generator, so the games, scores, records and
                            player id differ from run to run
          Settings (appsettings.json, TURNLAB_ environment variables) can be given as
          --Endpoints:ResearchData=URL, --DataFolder=PATH, --Http:TimeLimitSeconds=15 ...
          --Window:Width=1280 --Window:Height=720
                            the window's size when no size is stored from the settings card
          --Language ru     the game's language (en, ru, es, ...); the menu can change it
        """;

    /// <exception cref="ArgumentException">An option is unknown or lacks its value.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        var settings = new List<string>();
        // The index also moves inside Value(). For "--frames 5 --headless" the walk stands on 0,
        // Value() moves it to 1 and returns "5", and the loop step then goes on to 2.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // An option's value never starts with "--": "--screenshot --frames 5" lacks its file name.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : throw new ArgumentException(ValueMissing(arg));
            // The mode words count only as the first argument; later on they match no arm and end
            // as unknown. A repeated option overwrites the earlier one, so "--seed 1 --seed 2"
            // gives 2, whereas settings add up. The settings arm stands after the named flags and
            // asks for a separate value just when the argument has no "=".
            options = arg switch
            {
                "turn-times" when i == 0 => options with { PrintTurnTimes = true },
                "replay" when i == 0 => options with { Replay = true },
                "timing" when i == 0 => options with { Timing = true },
                "--record" => options with { RecordId = PositiveInt(arg, Value()) },
                "--from" => options with { ReplayFrom = ServiceAddress(arg, Value()) },
                "--seconds" => options with { TimingSeconds = PositiveInt(arg, Value()) },
                "--headless" => options with { Headless = true },
                "--autoplay" => options with { Autoplay = true },
                "--uncapped" => options with { Uncapped = true },
                "--fps" => options with { FramesPerSecond = FrameRate(arg, Value()) },
                "--frames" => options with { Frames = PositiveInt(arg, Value()) },
                "--scene" => options with { Scene = Value() },
                "--screenshot" => options with { ScreenshotPath = Value() },
                "--sloppiness" => options with { Sloppiness = Fraction(arg, Value()) },
                "--seed" => options with { Seed = Int(arg, Value()) },
                "--help" or "-h" => options with { ShowHelp = true },
                _ when IsSetting(arg) => Setting(options, settings, arg, arg.Contains('=', StringComparison.Ordinal) ? null : Value()),
                _ => throw new ArgumentException($"Unknown argument \"{arg}\"."),
            };
        }

        // Checked after the loop, so the result does not depend on the order of the flags.
        // ReplayCommand relies on this check when it reads RecordId without testing for null.
        if (options.Replay && options.RecordId is null)
        {
            throw new ArgumentException("replay needs the record to play: replay --record ID (the id the research data service gave it).");
        }

        if (options.FramesPerSecond is not null && options.Uncapped)
        {
            throw new ArgumentException("--fps and --uncapped ask for different frame rates; give one of them.");
        }

        if (options.FramesPerSecond is not null && options.Headless)
        {
            throw new ArgumentException("--fps sets the window's frame rate; a headless run has no window (leave out --headless).");
        }

        if (options.ScreenshotPath is not null && options.Headless)
        {
            throw new ArgumentException("--screenshot needs the window; leave out --headless.");
        }

        // The list is attached at the end because Setting fills it beside the record during the
        // walk.
        return options with { SettingArguments = settings };
    }

    /// <summary>
    /// The added slash matters when the address has a path: relative to a base path /data/ the
    /// request "sessions/5" becomes /data/sessions/5, but relative to /data it would replace the
    /// last segment and become /sessions/5. The scheme test turns away absolute addresses of other
    /// kinds, such as file paths.
    /// </summary>
    private static Uri ServiceAddress(string option, string text) =>
        Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            ? address
            : throw new ArgumentException($"{option} needs the research data service's address, such as http://SERVER:5080/, not \"{text}\".");

    /// <summary>A setting on the command line: --Section:Key=value, --Section:Key value, --DataFolder or --Language.</summary>
    private static bool IsSetting(string arg)
    {
        if (!arg.StartsWith("--", StringComparison.Ordinal))
        {
            return false;
        }

        // Looks for the colon in the part before the first "=" alone, so a colon inside a value
        // does not make a setting: "--Http:TimeLimitSeconds=15" has the key
        // "Http:TimeLimitSeconds" and passes, while "--name=a:b" has the key "name" and is refused
        // as unknown.
        var key = arg[2..].Split('=', 2)[0];
        return key.Contains(':', StringComparison.Ordinal) || key is "DataFolder" or "Language";
    }

    /// <summary>
    /// Returns the options unchanged so that it can serve as an arm of the switch in Parse; its
    /// effect is on the list. The value is fetched before this call, so a missing one throws before
    /// anything is added.
    /// </summary>
    private static LaunchOptions Setting(LaunchOptions options, List<string> settings, string arg, string? value)
    {
        settings.Add(arg);
        if (value is not null)
        {
            settings.Add(value);
        }

        return options;
    }

    /// <summary>
    /// Has the words for options whose value is easily left out; the others share the general
    /// sentence.
    /// </summary>
    private static string ValueMissing(string option) => option switch
    {
        "--screenshot" => "--screenshot needs the name of the PNG file to write, as in --screenshot shot.png.",
        "--scene" => "--scene needs the name of a scene: Startup, Title, Loading, Game or AdTest.",
        _ => $"{option} needs a value.",
    };

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", "-5" and " 5" are refused, as are 0 and
    /// numbers too large for an int, such as 2147483648.
    /// </summary>
    private static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"{name} needs a whole number above 0, not \"{text}\".");

    /// <summary>
    /// PositiveInt runs first and throws its own message for "0" or "abc"; the message here appears
    /// for whole numbers over the limit, such as 1001.
    /// </summary>
    private static int FrameRate(string name, string text) =>
        PositiveInt(name, text) is var n and <= 1000 ? n : throw new ArgumentException($"{name} needs a frame rate from 1 to 1000 frames a second, not \"{text}\".");

    /// <summary>
    /// A leading sign is allowed, so "--seed -5" works: its value starts with one dash, and Value()
    /// refuses just those that start with two.
    /// </summary>
    private static int Int(string name, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{name} needs a whole number, not \"{text}\".");

    /// <summary>
    /// The invariant culture keeps "0.5" valid whatever the machine's language, and "0,5" is
    /// refused. "NaN" parses as a float but fails both comparisons, so it is refused too.
    /// </summary>
    private static float Fraction(string name, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0 && f <= 1 ? f : throw new ArgumentException($"{name} needs a number from 0 to 1, not \"{text}\".");
}
