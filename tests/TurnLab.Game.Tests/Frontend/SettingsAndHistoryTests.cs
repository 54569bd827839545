/*
 * Drives the settings and history cards by key presses in a headless host and reads the outcome
 * from the cards, their labels and the key-value store. Title starts a host on the title scene,
 * GameWorld.StartGame one on the game scene, and Press sends keys one at a time with frames in
 * between. Settings that a scene should come up with are stored before its host starts. Tests of
 * saved games load GameHistory anew before checking, which shows that an entry reached the store
 * and not just the object in memory.
 */
using TurnLab.Engine.Input;
using TurnLab.Engine.Storage;
using TurnLab.Game.Core;
using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Tests.Frontend;

/// <summary>The settings card and the history card, as a player reaches them from the title and the pause card.</summary>
public class SettingsAndHistoryTests
{
    /// <summary>
    /// Position in GameScenes.BuildList, so a scene inserted before the title would make Title
    /// start the wrong one.
    /// </summary>
    private const int TitleSceneIndex = 1;

    [Fact]
    public void OnTheTitleTheCardHasTheKeysWhileOpenAndEscapeClosesItWithoutPressingPlay()
    {
        using var host = Title(GameWorld.FreshPlatform());
        var card = SceneObject.FindComponent<SettingsCard>()!;
        Press(host, Key.S);
        Assert.True(card.IsOpen);

        // Space and Enter belong to the card now (here: its volume row), not to PLAY under it.
        Press(host, Key.Space, Key.Enter, Key.Right, Key.Left);
        Assert.Equal(GameScenes.Title, host.World.ActiveScene.Name);
        // The volume starts at 1: Right cannot raise it further and Left takes off 0.1, hence 0.9.
        // Without the upper limit the two keys would cancel out at 1.
        Assert.Equal(0.9f, GameSettings.InForce().MasterVolume, 3);

        Press(host, Key.Escape);
        Assert.False(card.IsOpen);
        host.RunFrames(5);
        Assert.Equal(GameScenes.Title, host.World.ActiveScene.Name);
    }

    [Fact]
    public void OverThePauseCardEscapeClosesTheSettingsAndTheGameStaysPaused()
    {
        using var host = GameWorld.StartGame();
        var pause = SceneObject.FindComponent<PauseCard>()!;
        var settings = SceneObject.FindComponent<SettingsCard>()!;
        Press(host, Key.Escape, Key.S);
        Assert.True(pause.IsOpen);
        Assert.True(settings.IsOpen);

        // One press may close only the card on top; if it reached the pause card too, the game
        // would resume.
        Press(host, Key.Escape);
        Assert.False(settings.IsOpen);
        Assert.True(pause.IsOpen);
        Assert.True(GameInstance.Instance!.IsPaused);

        Press(host, Key.Escape);
        Assert.False(pause.IsOpen);
    }

    [Fact]
    public void ResettingAsksFirstThenClearsTheScoresHistoryAndSettingsButKeepsThePlayerAndTheirResearchRecords()
    {
        var run = GameWorld.FreshPlatform();
        var store = KeyValueStore.Current;
        // The best score is held twice, inside the user record and under its own key. The reset
        // has to clear both while the record's id and session number stay.
        store.SetString("UserProperty", "{\"userID\":\"3f7c1b1e-0000-4000-8000-000000000001\",\"sessionNumber\":4,\"bestScore\":57}");
        store.SetInt(PlayerController.BestScoreKey, 57);
        store.SetString("PendingData", "[\"a record not yet delivered\"]");
        store.SetString("GameSettings", "{\"soundsAreEnabled\":false,\"masterVolume\":0.4,\"fullscreen\":false}");
        store.SetInt("localizatorForceLanguage", 30);
        using var host = Title(run);
        var history = GameHistory.Load();
        history.Add(57, 50, new DateTime(2027, 1, 3, 18, 5, 0));
        var card = SceneObject.FindComponent<SettingsCard>()!;
        // This label object is kept across the reset, so the later check on it shows that the open
        // scene is refreshed in place.
        var soundLabel = SceneObject.Find("SoundToggle")!.Transform.GetChild(1).SceneObject.GetComponent<Label>()!;
        Assert.Equal("Звук выключен", soundLabel.Text);

        // Up from the first row reaches the last (Done), Up again "Reset my data".
        Press(host, Key.S, Key.Up, Key.Up, Key.Enter);
        Assert.True(card.IsConfirming);
        Press(host, Key.Escape);
        Assert.False(card.IsConfirming);
        Assert.True(card.IsOpen);
        Assert.Equal(57, store.GetInt(PlayerController.BestScoreKey, 0));

        // The answer picked first is Keep; Left picks Delete.
        Press(host, Key.Enter, Key.Left, Key.Enter);
        Assert.False(card.IsConfirming);
        Assert.False(store.HasKey(PlayerController.BestScoreKey));
        Assert.Equal(0, GameHistory.Load().GamesPlayed);
        Assert.Equal(1f, GameSettings.InForce().MasterVolume);
        Assert.Equal(1f, TurnLab.Engine.Audio.AudioListener.Volume);
        Assert.False(store.HasKey("localizatorForceLanguage"));
        // The forced language is gone by now, so the expected text goes through the localizer and
        // does not assume a language.
        Assert.Equal("Sounds On".localized(), soundLabel.Text);
        Assert.Equal("0", SceneObject.Find("BestScore")!.GetComponent<Label>()!.Text);
        var user = store.GetString("UserProperty");
        Assert.Contains("3f7c1b1e-0000-4000-8000-000000000001", user, StringComparison.Ordinal);
        Assert.Contains("\"sessionNumber\":4", user, StringComparison.Ordinal);
        Assert.Contains("\"bestScore\":0", user, StringComparison.Ordinal);
        Assert.Equal("[\"a record not yet delivered\"]", store.GetString("PendingData"));
    }

    [Fact]
    public void TheHistoryKeepsTheLastTwentyGamesTheBestOfEachDayAndTotals()
    {
        using var run = GameWorld.FreshPlatform();
        var history = GameHistory.Load();
        var day = new DateTime(2027, 1, 1, 9, 0, 0);
        // The index goes in as the turn count, which makes each game recognisable later. Game 14,
        // for example, falls on day 14 / 5 = 2, so it scores 20 + 5 + 4 = 29 on 3 January at
        // 09:14.
        for (var i = 0; i < 25; i++)
        {
            // Five games a day over five days; the best of day d is 10 d + 9 (its last game).
            history.Add(score: (10 * (i / 5)) + 5 + (i % 5), turns: i, endedAt: day.AddDays(i / 5).AddMinutes(i));
        }

        var stored = GameHistory.Load();
        Assert.Equal(25, stored.GamesPlayed);
        Assert.Equal(Enumerable.Range(0, 25).Sum(), stored.TurnsTotal);
        Assert.Equal(49, stored.BestScore);
        // Games 0 to 4 have dropped out of the list of twenty, yet they still count in the totals
        // and 1 January keeps its best of 9, so days and totals cannot be recomputed from
        // LastGames.
        Assert.Equal(Enumerable.Range(5, 20), stored.LastGames.Select(g => g.Turns));
        Assert.Equal("01/05/2027 09:24", stored.LastGames[^1].Date);
        Assert.Equal(["01/01/2027", "01/02/2027", "01/03/2027", "01/04/2027", "01/05/2027"], stored.Days.Select(d => d.Day));
        Assert.Equal([9, 19, 29, 39, 49], stored.Days.Select(d => d.Best));

        // Readable without the game: plain names, invariant dates.
        Assert.Contains("{\"score\":49,\"turns\":24,\"date\":\"01/05/2027 09:24\"}", KeyValueStore.Current.GetString(GameHistory.StoreKey), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first text is no JSON at all; the second parses but has a null list and a null day. Load
    /// has to return a usable object for both, and Single shows that no broken entry is listed
    /// beside the new game.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"lastGames\":null,\"days\":[null],\"gamesPlayed\":3}")]
    public void ADamagedHistoryOpensAsWhatCanBeReadAndTheNextGameIsKept(string stored)
    {
        using var run = GameWorld.FreshPlatform();
        KeyValueStore.Current.SetString(GameHistory.StoreKey, stored);
        var history = GameHistory.Load();
        history.Add(12, 10, new DateTime(2027, 1, 4, 10, 0, 0));
        Assert.Equal(12, GameHistory.Load().LastGames.Single().Score);
    }

    [Fact]
    public void EveryGameOverGoesIntoTheHistoryAndTheCardShowsIt()
    {
        using var host = GameWorld.StartGame(run: GameWorld.FreshPlatform().WithTutorialPassed());
        // One tap sets off the run; with no further turns the character dies within RunUntilDead's
        // frame limit.
        host.Input.Tap();
        Assert.True(host.RunUntilDead());
        host.RunFrames(5);
        var score = GameWorld.State.TotalGameScore;

        var history = GameHistory.Load();
        Assert.Equal(1, history.GamesPlayed);
        Assert.Equal(score, history.LastGames.Single().Score);
        Assert.Equal(score, history.Days.Single().Best);
    }

    [Fact]
    public void TheHistoryCardListsTheNewestGameFirstAndDrawsOneBarPerDay()
    {
        using var host = Title(GameWorld.FreshPlatform());
        var history = GameHistory.Load();
        // Both games are added after the title scene has started, so the card has to show entries
        // written since then.
        history.Add(30, 28, new DateTime(2027, 1, 2, 12, 0, 0));
        history.Add(60, 55, new DateTime(2027, 1, 3, 12, 0, 0));
        Press(host, Key.H);
        var card = SceneObject.FindComponent<HistoryCard>()!;
        Assert.True(card.IsOpen);
        Assert.Equal("01/03/2027 12:00", card.dates[0].Text);
        Assert.Equal("60", card.scores[0].Text);
        Assert.Equal("28", card.turns[1].Text);
        Assert.Equal("", card.dates[2].Text);
        Assert.Equal(2, card.bars.Count(b => b.SceneObject.ActiveSelf));
        // Bars run from the oldest day to the newest and scale to the best day: 60 points fill
        // barHeight, 30 points get 30 / 60, half of it.
        var heights = card.bars.Where(b => b.SceneObject.ActiveSelf).Select(b => ((RectTransform)b.Transform).SizeDelta.Y).ToList();
        Assert.Equal(card.barHeight, heights[1]);
        Assert.Equal(card.barHeight / 2, heights[0], 3);

        Press(host, Key.Escape);
        Assert.False(card.IsOpen);
    }

    private static HeadlessHost Title(RunServices run)
    {
        var host = new HeadlessHost(GameScenes.BuildList(new GameOptions()), TitleSceneIndex, services: run);
        host.RunFrames(3);
        return host;
    }

    /// <summary>
    /// Each key gets two frames before the next, because a key such as S opens the card that the
    /// following keys are meant for.
    /// </summary>
    private static void Press(HeadlessHost host, params Key[] keys)
    {
        foreach (var key in keys)
        {
            host.Input.PressKey(key);
            host.RunFrames(2);
        }
    }
}
