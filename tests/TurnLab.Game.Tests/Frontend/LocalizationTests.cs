/*
 * Tests the translation table, the choice of language, and the text and image components that
 * follow it. Localizator holds the parsed table in static state: the constructor loads a small
 * table before each test and Dispose puts the shipped one back. Some tests only parse and look up;
 * others build a headless scene, run a frame, force a language and read what the labels or images
 * show. A forced language is kept in the key-value store, and removing it returns the choice to
 * the default.
 */
using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Tests.Frontend;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// The row empty_ru has an empty Russian cell on purpose, to tell an empty translation from a
    /// missing key.
    /// </summary>
    private const string Table = "Key\tEnglish\tRussian\tSpanish\nhello\tHello\tПривет\tHola\nempty_ru\tSome\t\tAlgo\n";

    public LocalizationTests()
    {
        Localizator.ParseTranslations(Table);
    }

    /// <summary>
    /// Names match in any letter case. An unknown name counts as English in the first language
    /// column but as Unknown in a later one. Blank cells at the end are dropped. A header that
    /// starts with a tab loses its empty first cell, so English takes the place of the key column
    /// and only Russian remains.
    /// </summary>
    [Theory]
    [InlineData("Key\tenglish\tRUSSIAN", new[] { SystemLanguage.English, SystemLanguage.Russian })]
    [InlineData("Key\tKlingon\tRussian", new[] { SystemLanguage.English, SystemLanguage.Russian })]
    [InlineData("Key\tRussian\tKlingon", new[] { SystemLanguage.Russian, SystemLanguage.Unknown })]
    [InlineData(" Key\t Spanish \t\r", new[] { SystemLanguage.Spanish })]
    [InlineData("\tEnglish\tRussian", new[] { SystemLanguage.Russian })]
    [InlineData("Key", new SystemLanguage[0])]
    public void TheHeaderNamesTheLanguageColumns(string header, SystemLanguage[] expected)
    {
        Localizator.ParseTranslations(header + "\nk\ta\tb\n");

        Assert.Equal(expected, Localizator.Languages);
        // Without a language column the row k has nowhere to put its values, so no translation is
        // kept.
        Assert.Equal(expected.Length == 0 ? 0 : 1, Localizator.GetTranslations().Length);
    }

    [Fact]
    public void RowsAreTrimmedUnquotedAndBrokenAtBrWithCarriageReturnsIgnored()
    {
        // The lines cover, in order, quotes and a line break tag, an empty line, a line without a
        // tab, a line without a key, a repeated key and empty cells at the end. The three lines in
        // the middle yield no translation.
        var lines = string.Join("\r\n", "key\tEnglish\tRussian", "\"two_lines\"\t\"First<br>Second\"\tПервая", "", "no tab here", "\tno key", "dup\tone", "dup\ttwo", "trailing\tA\t\t");
        Localizator.ParseTranslations(lines);

        Assert.Equal(["two_lines: First\nSecond, Первая", "dup: one", "dup: two", "trailing: A"], Localizator.GetTranslations().Select(t => t.ToString()));
        Assert.Equal("First\nSecond", Localizator.s("two_lines", SystemLanguage.English));
        Assert.Equal("Первая", Localizator.s("two_lines", SystemLanguage.Russian));
        // Both dup rows stay in the list, but a lookup by key answers with the first.
        Assert.Equal(["one"], Localizator.GetValuesForKey("dup"));
        Assert.Empty(Localizator.GetValuesForKey("missing"));
    }

    [Fact]
    public void LookupsFallBackToTheKeyAndToTheFirstColumn()
    {
        using (GameWorld.FreshPlatform())
        {
            Assert.Equal("Hola", Localizator.s("hello", SystemLanguage.Spanish));
            // The table has no French column, so the first column answers; Unknown below takes the
            // same path.
            Assert.Equal("Hello", Localizator.s("hello", SystemLanguage.French));
            // Keys are case-sensitive: "Hello" is no key of the table, so the lookup returns the
            // key itself, which only happens to look like the translation.
            Assert.Equal("Hello", "Hello".localized());
            Assert.Equal("Hello", Localizator.s("hello", SystemLanguage.Unknown));
        }

        using (GameWorld.FreshPlatform(device: new FixedDeviceInfo(deviceLanguage: "French")))
        {
            Assert.Equal("Hello", "hello".localized());
        }

        using (GameWorld.FreshPlatform(device: new FixedDeviceInfo(deviceLanguage: "Russian")))
        {
            Assert.Equal("Привет", "hello".localized());
            // Parsing null clears the table, and lookups then give back the key even on a Russian
            // device.
            Localizator.ParseTranslations(null);
            Assert.Null(Localizator.Languages);
            Assert.Equal("hello", "hello".localized());
        }
    }

    [Fact]
    public void ForcingALanguageStoresItAndRelabelsEveryActiveText()
    {
        using var host = HeadlessHost.WithScene(_ =>
        {
            Label(new SceneObject("Plain"), "hello", CaseType.Normal);
            Label(new SceneObject("Loud"), "hello", CaseType.Uppercase);
            Label(new SceneObject("Wrong case"), "Hello", CaseType.Normal);
            Label(new SceneObject("Empty"), "empty_ru", CaseType.Uppercase);
        });
        host.RunFrame();
        Assert.Equal(["Hello", "HELLO", "Hello", "SOME"], Texts());

        Localizator.LocalizatorSetRussian();
        // The forced language is stored as the integer of its enum value, 30 for Russian and 34
        // for Spanish, so renumbering the enum would change the meaning of stored choices.
        Assert.Equal(30, KeyValueStore.Current.GetInt(Localizator.ForceLangKey));
        // The label with the key "Hello" finds no row and shows its key in any language, while the
        // empty Russian cell of empty_ru shows UNDEFINED! instead.
        Assert.Equal(["Привет", "ПРИВЕТ", "Hello", "UNDEFINED!"], Texts());

        Localizator.LocalizatorSetSpanish();
        Assert.Equal(34, KeyValueStore.Current.GetInt(Localizator.ForceLangKey));
        Assert.Equal("Hola", Texts()[0]);

        // The frame lets the destruction take effect before the language changes again; the
        // relabelling must then cope with one label fewer.
        EngineObject.Destroy(SceneObject.Find("Plain"));
        host.RunFrame();
        Localizator.LocalizatorSetDefault();
        Assert.False(KeyValueStore.Current.HasKey(Localizator.ForceLangKey));
        Assert.Equal(["HELLO", "Hello", "SOME"], Texts());

        static string[] Texts() => [.. SceneObject.FindComponents<Label>().Select(l => l.Text)];
    }

    [Fact]
    public void TheSampleSwitchesBetweenRussianAndEnglish()
    {
        using var run = GameWorld.FreshPlatform();
        var example = new Example();
        example.ToggleLanguage();
        Assert.Equal(SystemLanguage.Russian, Localizator.GetLanguage());
        example.ToggleLanguage();
        Assert.Equal(SystemLanguage.English, Localizator.GetLanguage());
    }

    [Theory]
    [InlineData("a", "A")]
    [InlineData("élan vital", "Élan vital")]
    [InlineData("ABC", "ABC")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void FirstLetterToUpper(string? text, string? expected) => Assert.Equal(expected, LocalizeText.FirstLetterToUpper(text));

    /// <summary>
    /// Region and encoding endings are ignored except for Chinese, where the script or the region
    /// decides between traditional and simplified. "42" must give Unknown, although .NET enum
    /// parsing would accept a number as a value.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("es-ES", SystemLanguage.Spanish)]
    [InlineData("Spanish", SystemLanguage.Spanish)]
    [InlineData("english", SystemLanguage.English)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("xx", SystemLanguage.Unknown)]
    [InlineData("42", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void OperatingSystemLanguageNamesMapToSystemLanguages(string name, SystemLanguage expected) => Assert.Equal(expected, SystemLanguages.FromName(name));

    [Fact]
    public void ImagesFollowTheLanguageWithADefaultForTheRest()
    {
        Sprite english = new("en.png"), russian = new("ru.png"), other = new("other.png");
        LocalizeImage localize = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            var obj = SceneObject.CreateUi("Flag");
            obj.AddComponent<Image>();
            localize = obj.AddComponent<LocalizeImage>();
            localize.AddLanguage(SystemLanguage.English, english);
            // Without an argument AddLanguage picks a language not listed yet: Russian here, and
            // Afrikaans further down once English and Russian are both present.
            localize.AddLanguage();
            // Sprites runs parallel to Languages, so index 1 is the image of the Russian entry
            // just added.
            localize.Sprites[1] = russian;
            localize.DefaultSprite = other;
        });
        var image = localize.GetComponent<Image>()!;
        Assert.Equal([SystemLanguage.English, SystemLanguage.Russian], localize.Languages);
        Assert.Same(english, image.Sprite);
        Localizator.LocalizatorSetRussian();
        Assert.Same(russian, image.Sprite);
        // Spanish has no entry of its own, so the default sprite is shown.
        Localizator.LocalizatorSetSpanish();
        Assert.Same(other, image.Sprite);

        localize.AddLanguage();
        Assert.Equal(SystemLanguage.Afrikaans, localize.Languages[^1]);
        localize.RemoveLanguage(SystemLanguage.English);
        Assert.Equal([SystemLanguage.Russian, SystemLanguage.Afrikaans], localize.Languages);
        Assert.Equal(41, localize.GetNotLocalizedLanguages().Length);
    }

    [Fact]
    public void EveryTextOfTheScenesIsInTheShippedTableInEnglishRussianAndSpanish()
    {
        var buildList = GameScenes.BuildList(new GameOptions());
        // The call without an argument loads the shipped table in place of the small one from the
        // constructor.
        Localizator.ParseTranslations();
        Assert.Equal([SystemLanguage.English, SystemLanguage.Russian, SystemLanguage.Spanish], Localizator.Languages!.Take(3));
        // More than three columns are allowed, but none may be empty; the code of the row is the
        // failure message.
        Assert.All(Localizator.GetTranslations(), t => Assert.True(t.val.Length >= 3 && t.val.All(v => v.Length > 0), t.code));

        var keys = new HashSet<string>();
        for (var i = 0; i < buildList.Count; i++)
        {
            using var host = new HeadlessHost(buildList, i);
            host.RunFrame();
            foreach (var root in host.World.ActiveScene.RootObjects)
            {
                Collect(root.Transform);
            }
        }

        // Assert.All passes on an empty set, so one known key first proves that the walk over the
        // scenes found something.
        Assert.Contains("game_over", keys);
        Assert.All(keys, key => Assert.NotEmpty(Localizator.GetValuesForKey(key)));

        // Walks the tree depth first, because GetComponents looks at one object and not at its
        // children.
        void Collect(Transform node)
        {
            foreach (var label in node.SceneObject.GetComponents<LocalizeText>())
            {
                keys.Add(label.Id);
            }

            for (var c = 0; c < node.ChildCount; c++)
            {
                Collect(node.GetChild(c));
            }
        }
    }

    [Fact]
    public void LoadingTheTitleAgainAndAgainLeavesNoLanguageListenerBehind()
    {
        var buildList = GameScenes.BuildList(new GameOptions());
        using var host = new HeadlessHost(buildList, buildList.ToList().FindIndex(s => s.Name == GameScenes.Title));
        host.RunFrames(2);
        // The count is taken once the title has settled. A single listener left behind per load
        // would make it ten higher after the loop.
        var listeners = Localizator.OnLanguageChanged.Count;

        for (var load = 0; load < 10; load++)
        {
            SceneManager.LoadScene(GameScenes.Title);
            host.RunFrames(2);
        }

        Assert.Equal(listeners, Localizator.OnLanguageChanged.Count);
    }

    // The table is class-wide: the next test must find the shipped one.
    public void Dispose()
    {
        Localizator.ParseTranslations();
    }

    /// <summary>
    /// Puts both components on one object, so the text that LocalizeText chooses ends up in the
    /// Label the test reads. The key is set after adding the component, and the test runs a frame
    /// before it looks.
    /// </summary>
    private static void Label(SceneObject obj, string key, CaseType letters)
    {
        obj.AddComponent<Label>();
        var localize = obj.AddComponent<LocalizeText>();
        localize.Id = key;
        localize.letters = letters;
    }
}
