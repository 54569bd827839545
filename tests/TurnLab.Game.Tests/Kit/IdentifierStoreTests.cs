/*
 * Checks how identifiers are looked up in a JSON text and what happens when that text is rejected.
 * KitWorld.Fresh supplies the text, the first KestrixIDChecker lookup has it parsed into
 * TokenInformation.CurrentInstance, and later lookups use the same result. A lookup prefers the
 * entry for the running platform, falls back to the shared params, and answers with an empty
 * string when neither has the key.
 */
using TurnLab.Game.Ads.Scripts;

namespace TurnLab.Game.Tests.Kit;

public class IdentifierStoreTests
{
    /// <summary>
    /// The oddities feed the cases below: padded values, a key with a capital, a number, a null.
    /// The appstore entry stands first, so taking the first entry instead of the matching one would
    /// return apple-key.
    /// </summary>
    private const string Store = """
        {
          "params": { "amplitude": "shared-key", "kestrix_token": "  spaced  ", "Mopub_rewarded": "capitalised", "app_version": 12, "empty": null },
          "platforms": [
            { "platform": "appstore", "params": { "amplitude": "apple-key" } },
            { "bundle": " org.turnlab.game ", "platform": " google_play ", "params": { "amplitude": "play-key", "mopub_interstitial": "int-9" } }
          ]
        }
        """;

    /// <summary>
    /// The name asked for is lowered, the stored keys are not: AMPLITUDE finds amplitude, but the
    /// stored Mopub_rewarded cannot be reached.
    /// </summary>
    [Theory]
    [InlineData("amplitude", "play-key")]
    [InlineData("AMPLITUDE", "play-key")]
    [InlineData("kestrix_token", "spaced")]
    [InlineData("app_version", "12")]
    [InlineData("mopub_rewarded", "")]
    [InlineData("empty", "")]
    [InlineData("unknown", "")]
    public void ALookupPrefersThePlatformOverTheSharedValuesAndFindsOnlyLowerCaseKeys(string name, string expected)
    {
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh(Store));
        Assert.Equal(expected, KestrixIDChecker.GetTokenByName(name));
    }

    [Fact]
    public void TypesAreLookedUpByTheirNameInLowerCaseAndTheGooglePlayEntryIsTheRunningPlatform()
    {
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh(Store));
        Assert.Equal("int-9", KestrixIDChecker.GetTokenByType(TokenType.Mopub_interstitial));
        // Inserting or reordering members of TokenType would shift these numbers.
        Assert.Equal(39, (int)TokenType.Mopub_interstitial);
        Assert.Equal(41, (int)TokenType.Tenjin);
        var bundle = TokenInformation.CurrentInstance!.Data[1];
        Assert.Equal(("org.turnlab.game", BundleData.StorePlatform.GooglePlay), (bundle.Bundle, bundle.Platform));
        Assert.Equal(BundleData.StorePlatform.AppStore, TokenInformation.CurrentInstance.Data[0].Platform);
    }

    [Fact]
    public void WithoutAGooglePlayEntryOnlySharedIdentifiersAnswer()
    {
        // The amazon entry has both keys but is not the running platform: amplitude falls back to
        // the shared value, and the interstitial, named only under amazon, stays empty.
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh("""{ "params": { "amplitude": "shared" }, "platforms": [ { "platform": "amazon", "params": { "amplitude": "a", "mopub_interstitial": "m" } } ] }"""));
        Assert.Equal("shared", KestrixIDChecker.GetTokenByType(TokenType.Amplitude));
        Assert.Equal("", KestrixIDChecker.GetTokenByType(TokenType.Mopub_interstitial));
    }

    /// <summary>
    /// A null errorLine means that no particular log line is required for that text. Repeated keys
    /// are rejected even where both values are the same.
    /// </summary>
    [Theory]
    [InlineData("", "Local Token values could not be deserialized. Ad values can't be initialized")]
    [InlineData("""{ "error": "no app", "params": { "amplitude": "k" } }""", null)]
    [InlineData("""[ "amplitude" ]""", null)]
    [InlineData("""{ "params": { "amplitude": "secret-k" """, "could not be read")]
    [InlineData("""{ "params": { "amplitude": "secret-k", "amplitude": "secret-k" } }""", "names a key twice")]
    [InlineData("""{ "params": { "amplitude": "secret-k" }, "platforms": [ { "platform": "google_play", "platform": "appstore" } ] }""", "names a key twice")]
    public void ARejectedTextLeavesTheStoreUnloadedEveryLookupEmptyAndTheTextOutOfTheLog(string json, string? errorLine)
    {
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh(json));
        using var log = KitWorld.CaptureLog();

        Assert.Equal("", KestrixIDChecker.GetTokenByType(TokenType.Amplitude));
        Assert.Null(TokenInformation.CurrentInstance);
        if (errorLine is not null)
        {
            Assert.True(log.Contains(LogLevel.Error, errorLine));
        }

        // Every string contains the empty string, so the search for the whole text is left out
        // when the JSON is empty; otherwise the first log entry would fail it.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("secret-k", StringComparison.Ordinal) || (json.Length > 0 && e.Message.Contains(json, StringComparison.Ordinal)));
    }

    [Fact]
    public void TheShippedIdentifiersCarryTheAdUnitsTheAnalyticsKeyAndTheKitToken()
    {
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh());
        KestrixIDSettings.Use(null);
        using var log = KitWorld.CaptureLog();

        Assert.NotEqual("", KestrixIDChecker.GetTokenByType(TokenType.Mopub_interstitial));
        Assert.NotEqual("", KestrixIDChecker.GetTokenByType(TokenType.Mopub_rewarded));
        Assert.Matches("^[0-9a-f]{32}$", KestrixIDChecker.GetTokenByType(TokenType.Amplitude));
        Assert.NotEqual("", KestrixIDChecker.GetTokenByType(TokenType.Kestrix_Token));
        // Capturing began before the first lookup, so this exact list shows that four lookups
        // cause one parse, and that the log gives the text's length and not its content.
        Assert.Equal(["TokenInformation ParseJSON", "KestrixIDSettings: the identifier JSON was set (" + KestrixIDSettings.Instance.JsonString.Length + " characters)"], log.Messages(LogLevel.Information));
    }
}
