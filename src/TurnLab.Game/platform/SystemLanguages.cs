/*
 * Maps a language text to a SystemLanguage in two passes without keeping state between calls.
 * FromName first tries the text as an enum name, then looks up its leading part in the ByCode
 * table. Chinese alone is refined further, by the part that follows the code. Text that matches
 * nothing gives Unknown rather than an exception.
 */
namespace TurnLab.Game.Platform;

/// <summary>Turns what an operating system says about its user's language into a <see cref="SystemLanguage"/>.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Keys are bare language codes matched without regard to case. Several codes may share a
    /// language, as "he" and "iw" do. A repeated key would silently replace the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// The language of a culture or locale name ("ru", "es-ES", "pt_BR.UTF-8", "zh-Hant-TW") or an
    /// English language name ("Russian", "spanish"); <see cref="SystemLanguage.Unknown"/> for anything else.
    /// </summary>
    public static SystemLanguage FromName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return SystemLanguage.Unknown;
        }

        var text = name.Trim();
        // Texts of up to three characters skip the name test and go to the code table.
        // Enum.TryParse also accepts numbers, so the digit check keeps a text such as "0010" from
        // being taken as a language by its numeric value.
        if (text.Length > 3 && Enum.TryParse<SystemLanguage>(text, ignoreCase: true, out var named) && Enum.IsDefined(named) && !char.IsAsciiDigit(text[0]))
        {
            return named;
        }

        // "pt_BR.UTF-8" splits into "pt", "BR", "UTF" and "8", and only "pt" is looked up.
        var parts = text.Split('_', '.', ':', '-', '@');
        if (!ByCode.TryGetValue(parts[0], out var language))
        {
            return SystemLanguage.Unknown;
        }

        // Only the part right after the code decides: "zh-Hant-TW" is traditional through "HANT",
        // "zh_CN.UTF-8" simplified through "CN". A bare "zh" or an unlisted second part stays
        // plain Chinese.
        if (language == SystemLanguage.Chinese && parts.Length > 1)
        {
            var script = parts[1].ToUpperInvariant();
            return script is "HANS" or "CN" or "SG" ? SystemLanguage.ChineseSimplified
                : script is "HANT" or "TW" or "HK" or "MO" ? SystemLanguage.ChineseTraditional
                : language;
        }

        return language;
    }
}
