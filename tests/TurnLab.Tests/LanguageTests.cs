/*
 * Checks how DesktopDevice.ReadLanguage picks a language from the setting and the system's locale,
 * and that the font atlas covers the characters of the shipped translation table.
 */
using TurnLab.Engine.Raylib.UI;
using TurnLab.Game.Platform;

namespace TurnLab.Tests;

public class LanguageTests
{
    [Theory]
    [InlineData("ru", null, SystemLanguage.Russian)]
    [InlineData("es-ES", "ru_RU.UTF-8", SystemLanguage.Spanish)]
    [InlineData("", "ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("Klingon", "es_MX.UTF-8", SystemLanguage.Spanish)]
    [InlineData(null, "C.UTF-8", SystemLanguage.English)]
    [InlineData(null, "fr_FR", SystemLanguage.French)]
    [InlineData(null, "xx_XX", SystemLanguage.Unknown)]
    public void TheLanguageSettingWinsOverTheSystemsInterfaceLanguage(string? setting, string? lang, SystemLanguage expected)
    {
        // Answers only for LANG and takes the place of the real environment, so the result doesn't
        // depend on the machine running the tests.
        string? Environment(string name) => name == "LANG" ? lang : null;

        Assert.Equal(expected, DesktopDevice.ReadLanguage(setting, Environment));
    }

    [Fact]
    public void EveryLetterOfTheTranslationTableHasAGlyphInTheGameFont()
    {
        var table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "translations.txt"));
        var codepoints = FontAtlas.Codepoints.ToHashSet();
        // Code points below 0x20, such as line breaks and tabs, need no glyph.
        var missing = table.EnumerateRunes().Where(r => r.Value >= 0x20 && !codepoints.Contains(r.Value)).Select(r => r.ToString()).Distinct();

        Assert.Empty(missing);
        Assert.All("ЁёйЩéñ¡¿úÉ", c => Assert.Contains((int)c, codepoints));
    }
}
