/*
 * Checks how the player record and the sound and window settings go to and from the key-value
 * store. Most tests open a fresh platform, put JSON text into KeyValueStore.Current, call Init on
 * the object under test, and compare both its properties and the text then stored. Init has to
 * come first, because it loads the record or writes a new one. The store belongs to the platform
 * of the run, while the audio volume and the highscore event are static, so tests that touch those
 * put them back.
 */
using TurnLab.Engine.Audio;
using TurnLab.Research.Contract;

namespace TurnLab.Game.Tests.Experiments;

public class StoredRecordsTests
{
    [Fact]
    public void AFreshInstallationStoresANewUserAndMirrorsItToAnalyticsInOrder()
    {
        using var run = GameWorld.FreshPlatform();
        // The cast relies on FreshPlatform installing a RecordingAnalytics, which keeps the
        // properties in the order they were sent.
        var analytics = (RecordingAnalytics)PlatformServices.Analytics;
        var user = new UserProperties();
        user.Init();

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", user.UserID);
        // The whole text is compared, so renaming, reordering or adding a stored property fails
        // here.
        Assert.Equal(
            "{\"userID\":\"" + user.UserID + "\",\"sessionNumber\":0,\"currentExperiment\":{\"Experiment\":\"\",\"Probability\":0,\"BoxSize\":0,\"BoxSpeed\":0,"
            + "\"EasyTurn\":{\"min\":0,\"max\":0},\"HardTurn\":{\"min\":0,\"max\":0}},\"tutorialPassed\":false,\"bestScore\":0}",
            KeyValueStore.Current.GetString("UserProperty"));
        Assert.Equal(["user_guid", "max_points", "session_number", "active_exp"], analytics.UserProperties.Select(p => p.Name));
    }

    [Fact]
    public void AStoredUserComesBackAndAnAllZeroIdIsReplaced()
    {
        using var run = GameWorld.FreshPlatform();
        // The stored text leaves out tutorialPassed, which must then load as false, while the
        // session number and best score survive the replacement of the id.
        KeyValueStore.Current.SetString("UserProperty", "{\"userID\":\"00000000-0000-0000-0000-000000000000\",\"sessionNumber\":4,\"bestScore\":12}");
        var user = new UserProperties();
        user.Init();
        Assert.NotEqual("00000000-0000-0000-0000-000000000000", user.UserID);
        Assert.Equal((4, 12, false), (user.SessionNumber, user.BestScore, user.TutorialPassed));
        // The replacement id must also be written back, or the next launch would make up another
        // one.
        Assert.Contains(user.UserID, KeyValueStore.Current.GetString("UserProperty"), StringComparison.Ordinal);
    }

    [Fact]
    public void AScoreUpdateKeepsTheBestAndIsAnnouncedEitherWay()
    {
        using var run = GameWorld.FreshPlatform();
        KeyValueStore.Current.SetString("UserProperty", "{\"userID\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"bestScore\":12}");
        var user = new UserProperties();
        user.Init();
        var announced = 0;
        void OnUpdate(object s) => announced++;
        // The event is static, so the handler is removed in the finally block; left in place, it
        // would go on counting updates made by other tests.
        UserProperties.HighscoreUpdatedEvent += OnUpdate;
        try
        {
            user.UpdateScore(10);
            // 10 is below the stored 12: the best stays 12 and the flag false, yet the event
            // fires. 15 then beats 12, so the flag turns true and the count reaches 2.
            Assert.Equal((false, 12, 1), (user.NewHighScoreReached, user.BestScore, announced));
            user.UpdateScore(15);
            Assert.Equal((true, 15, 2), (user.NewHighScoreReached, user.BestScore, announced));
            Assert.Contains("\"bestScore\":15", KeyValueStore.Current.GetString("UserProperty"), StringComparison.Ordinal);
        }
        finally
        {
            UserProperties.HighscoreUpdatedEvent -= OnUpdate;
        }
    }

    [Fact]
    public void AnExperimentWithoutANameIsIgnoredAndANamedOneIsStoredWhole()
    {
        using var run = GameWorld.FreshPlatform();
        var user = new UserProperties();
        user.Init();
        user.UpdateActiveExperiment(new ExperimentParametersContainer("") { BoxSpeed = 9 });
        Assert.Equal(default, user.ActiveExperiment);

        var fast = new ExperimentParametersContainer("Fast") { BoxSpeed = 1.5f, EasyTurn = new IntRange(2, 4) };
        user.UpdateActiveExperiment(fast);
        // A second object can know the experiment only from the store, so equality shows that the
        // fraction 1.5 and the range 2 to 4 survive the round trip.
        var reloaded = new UserProperties();
        reloaded.Init();
        Assert.Equal(fast, reloaded.ActiveExperiment);
    }

    [Theory]
    [InlineData("UserProperty", "{\"userID\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",")]
    [InlineData("UserProperty", "{\"userID\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"sessionNumber\":\"three\"}")]
    [InlineData("GameSettings", "sound: off")]
    public void UnreadableStoredTextIsKeptAsideWithAnErrorAndAFreshRecordIsStored(string key, string text)
    {
        using var run = GameWorld.FreshPlatform();
        var store = KeyValueStore.Current;
        store.SetString(key, text);
        // The sink has to exist before Init runs, since the error is logged during loading.
        using var log = new CapturingLogSink(run);
        if (key == "UserProperty")
        {
            new UserProperties().Init();
        }
        else
        {
            new GameSettings().Init();
        }

        Assert.True(log.Contains(LogLevel.Error, $"The stored \"{key}\" could not be read"));
        // Single also demands that just one error was logged; the quoted part of its message is
        // the key under which the old text now lies.
        var kept = System.Text.RegularExpressions.Regex.Match(log.Messages(LogLevel.Error).Single(), "kept under \"([^\"]+)\"").Groups[1].Value;
        Assert.StartsWith(key + ".unreadable", kept, StringComparison.Ordinal);
        Assert.Equal(text, store.GetString(kept));
        Assert.NotEqual(text, store.GetString(key));
        Assert.StartsWith("{", store.GetString(key), StringComparison.Ordinal);
    }

    [Fact]
    public void TextKeptAsideNeverReplacesTextKeptEarlier()
    {
        using var store = KeyValueStore.CreateInMemory();
        // Only the name ending in .2 is taken. The first text gets the plain name, the second
        // skips .2 and gets .3, and the third gets .4.
        store.SetString("PendingData.unreadable.2", "from an earlier launch");

        var kept = new[] { "first", "second", "third" }.Select(text => StoredRecord.KeepAside(store, "PendingData", text)).ToList();

        Assert.Equal(["PendingData.unreadable", "PendingData.unreadable.3", "PendingData.unreadable.4"], kept);
        Assert.Equal(["first", "from an earlier launch", "second", "third"], new[] { "", ".2", ".3", ".4" }.Select(n => store.GetString("PendingData.unreadable" + n)));
    }

    [Fact]
    public void SoundSettingsApplyTheGlobalVolumeAndAreStored()
    {
        using var run = GameWorld.FreshPlatform();
        var settings = new GameSettings();
        settings.Init();
        // The two first keys as ever, then what the settings card keeps (none of it set yet).
        Assert.Equal("{\"currentVersion\":\"\",\"soundsAreEnabled\":true,\"masterVolume\":1,\"fullscreen\":false,\"windowWidth\":0,\"windowHeight\":0,\"windowX\":0,\"windowY\":0}", KeyValueStore.Current.GetString("GameSettings"));
        Assert.Equal(1f, AudioListener.Volume);

        settings.SoundsAreEnabled = false;
        Assert.Equal(0f, AudioListener.Volume);
        var again = new GameSettings();
        // Setting the volume to 1 by hand means the 0 below can come only from Init applying the
        // stored setting.
        AudioListener.Volume = 1f;
        again.Init();
        Assert.False(again.SoundsAreEnabled);
        Assert.Equal(0f, AudioListener.Volume);

        // Moving the volume switches sound on at that volume.
        again.MasterVolume = 0.4f;
        Assert.True(again.SoundsAreEnabled);
        Assert.Equal(0.4f, AudioListener.Volume);
        // The volume is static and outlives the run, so it goes back to 1 for whatever runs next.
        AudioListener.Volume = 1f;
    }

    /// <summary>
    /// The first row has no volume or window, so sound off gives 0 and no window. The second passes
    /// 0.25 and the window through unchanged. In the third, 7 is cut to 1, and the width of -5
    /// discards the window although its height is valid.
    /// </summary>
    [Theory]
    [InlineData("{\"currentVersion\":\"\",\"soundsAreEnabled\":false}", 0f, null)]
    [InlineData("{\"soundsAreEnabled\":true,\"masterVolume\":0.25,\"windowWidth\":1600,\"windowHeight\":900,\"windowX\":40,\"windowY\":30}", 0.25f, "40,30,1600,900")]
    [InlineData("{\"soundsAreEnabled\":true,\"masterVolume\":7,\"windowWidth\":-5,\"windowHeight\":900}", 1f, null)]
    public void StoredSettingsOfAnyAgeLoadWithAVolumeFromZeroToOneAndAWindowOnlyWhenOneWasKept(string stored, float volume, string? window)
    {
        using var run = GameWorld.FreshPlatform();
        KeyValueStore.Current.SetString("GameSettings", stored);
        var settings = new GameSettings();
        settings.Init();
        Assert.Equal(volume, AudioListener.Volume);
        Assert.Equal(window, settings.Window is { } w ? $"{w.X},{w.Y},{w.Width},{w.Height}" : null);
        AudioListener.Volume = 1f;
    }
}
