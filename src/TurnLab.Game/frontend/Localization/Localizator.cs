using TurnLab.Engine.Storage;

namespace TurnLab.Game.Frontend.Localization;

/// <summary>
/// The game's translation table ("translations.txt": a header row of language names, then one row
/// per key) and the current language: the one forced through the store, else the device's.
/// </summary>
public static class Localizator
{
    public const string TranslationPathFolder = "Assets/Kestrix/Localization/Resources/";
    public const string TranslationsFilename = "translations.txt";
    public const string ForceLangKey = "localizatorForceLanguage";
    public const string MenuDefaultLanguage = "Kestrix/Localizator/Use Default Language";
    public const string MenuEnglishLanguage = "Kestrix/Localizator/Force English";
    public const string MenuRussianLanguage = "Kestrix/Localizator/Force Russian";
    public const string MenuSpanishLanguage = "Kestrix/Localizator/Force Spanish";
    public const string LocalizeWindow = "Kestrix/Localizator/Editor";

    private static readonly string[] LanguageNames = MakeLanguageNames();
    private static readonly Lock Gate = new();
    private static Trans[]? translations;
    private static SystemLanguage[]? mLanguages;

    /// <summary>Called after the forced language is set or cleared; components add themselves directly.</summary>
    public static readonly List<OnLanguageChangedDelegate> OnLanguageChanged = [];

    /// <summary>The language of each value column, in column order; unset when the table could not be read.</summary>
    public static SystemLanguage[]? Languages
    {
        get
        {
            EnsureLoaded();
            return mLanguages;
        }
    }

    /// <summary>The text of key <paramref name="s"/> in <paramref name="language"/> (<see cref="SystemLanguage.Unknown"/>: the current language).</summary>
    public static string s(string s, SystemLanguage language)
    {
        if (language == SystemLanguage.Unknown)
        {
            language = GetLanguage();
        }

        var table = Table();
        var entry = Array.Find(table, t => t.code == s);
        if (entry is null)
        {
            return s;
        }

        var column = mLanguages is null ? -1 : Array.IndexOf(mLanguages, language);
        if (column >= 0)
        {
            // A row with fewer texts than there are columns answers its first text.
            return column < entry.val.Length ? entry.val[column] : entry.val[0];
        }

        return entry.val[0];
    }

    /// <summary>The text of this key in the current language.</summary>
    public static string localized(this string str) => s(str, SystemLanguage.Unknown);

    /// <summary>The forced language kept in the store, else the language the device reports.</summary>
    public static SystemLanguage GetLanguage()
    {
        var store = KeyValueStore.Current;
        return store.HasKey(ForceLangKey)
            ? (SystemLanguage)store.GetInt(ForceLangKey)
            : SystemLanguages.FromName(PlatformServices.Device.DeviceLanguage);
    }

    public static string[] GetValuesForKey(string s) => Array.Find(Table(), t => t.code == s)?.val is { } values ? [.. values] : [];

    public static Trans[] GetTranslations() => Table();

    /// <summary>The names of the system languages, each at the index of its value.</summary>
    public static string[] GetAllLanguagesNames() => [.. LanguageNames];

    /// <summary>(Re)builds the table from the "translations" resource; a missing resource leaves it empty.</summary>
    public static void ParseTranslations() => ParseTranslations(Resources.LoadText(Path.GetFileNameWithoutExtension(TranslationsFilename)));

    public static void LocalizatorSetDefault()
    {
        KeyValueStore.Current.DeleteKey(ForceLangKey);
        KeyValueStore.Current.Flush();
        RaiseLanguageChanged();
    }

    public static void LocalizatorSetEnglish() => ForceLanguage(SystemLanguage.English);

    public static void LocalizatorSetRussian() => ForceLanguage(SystemLanguage.Russian);

    public static void LocalizatorSetSpanish() => ForceLanguage(SystemLanguage.Spanish);

    /// <summary>Builds the table from <paramref name="text"/>; none gives an empty table with no languages.</summary>
    internal static void ParseTranslations(string? text)
    {
        lock (Gate)
        {
            translations = [];
            mLanguages = null;
            if (text is null)
            {
                return;
            }

            var lines = text.Split('\n');
            var header = lines[0].Trim().Split('\t');
            mLanguages = [];
            if (header.Length < 2)
            {
                return;
            }

            var languages = new SystemLanguage[header.Length - 1];
            for (var i = 1; i < header.Length; i++)
            {
                var name = header[i].Trim().ToLowerInvariant();
                var index = Array.FindIndex(LanguageNames, n => n.ToLowerInvariant() == name);
                languages[i - 1] = index >= 0 ? (SystemLanguage)index : i == 1 ? SystemLanguage.English : SystemLanguage.Unknown;
            }

            var entries = new List<Trans>();
            for (var l = 1; l < lines.Length; l++)
            {
                var cells = lines[l].Trim().Split('\t');
                if (cells.Length < 2 || cells[0].Length == 0)
                {
                    continue;
                }

                var texts = new string[cells.Length - 1];
                for (var c = 1; c < cells.Length; c++)
                {
                    texts[c - 1] = cells[c].Trim().Replace("\"", "", StringComparison.Ordinal).Replace("<br>", "\n", StringComparison.Ordinal);
                }

                entries.Add(new Trans(cells[0].Trim().Replace("\"", "", StringComparison.Ordinal), texts));
            }

            mLanguages = languages;
            translations = [.. entries];
        }
    }

    private static void ForceLanguage(SystemLanguage language)
    {
        KeyValueStore.Current.SetInt(ForceLangKey, (int)language);
        KeyValueStore.Current.Flush();
        RaiseLanguageChanged();
    }

    private static void RaiseLanguageChanged()
    {
        foreach (var callback in OnLanguageChanged.ToArray())
        {
            callback();
        }
    }

    private static Trans[] Table()
    {
        EnsureLoaded();
        return translations!;
    }

    private static void EnsureLoaded()
    {
        if (Volatile.Read(ref translations) is null)
        {
            ParseTranslations();
        }
    }

    private static string[] MakeLanguageNames()
    {
        var names = new string[(int)SystemLanguage.Unknown + 1];
        foreach (var language in Enum.GetValues<SystemLanguage>())
        {
            names[(int)language] = language.ToString();
        }

        return names;
    }
}
