/*
 * Plays the game headlessly and checks when Escape opens the pause card, what the card holds back,
 * and how it is left. Keys and taps are queued on the host's input and take effect when a frame
 * runs, whereas invoking a button's OnClick acts at once. The card, the game instance's paused
 * flag and the host's quit request are compared after each step.
 */
using TurnLab.Engine.Input;
using TurnLab.Game.Core;

namespace TurnLab.Game.Tests.Frontend;

public class PauseCardTests
{
    [Fact]
    public void EscapePausesBehindTheCardWhereNoTapOrSpaceTurnsAndEscapeOrResumeGoesOn()
    {
        using var host = GameWorld.StartGame();
        var card = SceneObject.FindComponent<PauseCard>()!;
        // The tap and five frames get a game going, so a position that stays the same below is due
        // to the pause.
        host.Input.Tap();
        host.RunFrames(5);

        host.Input.PressKey(Key.Escape);
        host.RunFrame();
        Assert.True(card.IsOpen);
        Assert.True(GameInstance.Instance!.IsPaused);
        // Both values are taken while paused; ten frames with a tap and a Space press must leave
        // them as they are.
        var turns = GameWorld.State.TurningPoints;
        var position = GameWorld.Player.Transform.Position;
        host.Input.Tap();
        host.Input.PressKey(Key.Space);
        host.RunFrames(10);
        Assert.Equal(turns, GameWorld.State.TurningPoints);
        Assert.Equal(position, GameWorld.Player.Transform.Position);

        host.Input.PressKey(Key.Escape);
        host.RunFrames(3);
        Assert.False(card.IsOpen);
        Assert.False(GameInstance.Instance.IsPaused);
        Assert.NotEqual(position, GameWorld.Player.Transform.Position);

        host.Input.PressKey(Key.Escape);
        host.RunFrame();
        SceneObject.Find("ResumeButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(card.IsOpen);
        Assert.False(GameInstance.Instance.IsPaused);
        Assert.False(host.World.QuitRequested);
    }

    [Fact]
    public void QuitAsksOnceWhereEscapeKeepsPlayingAndEnterQuits()
    {
        using var host = GameWorld.StartGame();
        var card = SceneObject.FindComponent<PauseCard>()!;
        host.Input.PressKey(Key.Escape);
        host.RunFrame();

        SceneObject.Find("QuitButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(card.IsAskingToQuit);
        Assert.False(host.World.QuitRequested);
        // With the question open, Escape answers only the question: the card stays open and the
        // game paused.
        host.Input.PressKey(Key.Escape);
        host.RunFrame();
        Assert.False(card.IsAskingToQuit);
        Assert.True(card.IsOpen);
        Assert.False(host.World.QuitRequested);

        SceneObject.Find("QuitButton")!.GetComponent<Button>()!.OnClick.Invoke();
        host.Input.PressKey(Key.Enter);
        host.RunFrame();

        Assert.True(host.World.QuitRequested);
        // Quitting also lifts the pause, so the paused state does not outlast the card.
        Assert.False(GameInstance.Instance!.IsPaused);
    }

    [Theory]
    [InlineData("game over")]
    [InlineData("advert")]
    public void EscapeNeverOpensThePauseCardOverAnotherCard(string other)
    {
        using var host = GameWorld.StartGame();
        var card = SceneObject.FindComponent<PauseCard>()!;
        if (other == "game over")
        {
            // The game over card needs a real death, so a game is started and left without further
            // taps until the player dies.
            host.Input.Tap();
            Assert.True(host.RunUntilDead());
        }
        else
        {
            // A card of the kit drawn over every scene, with a button of its own (as an advert has).
            var canvas = SceneObject.CreateUi("AdvertCard").AddComponent<Canvas>();
            // The high sort order puts this canvas on top, and its button makes it a card that
            // Escape must respect.
            canvas.SortOrder = 500;
            SceneObject.CreateUi("Close", canvas.Transform).AddComponent<Button>();
        }

        host.Input.PressKey(Key.Escape);
        host.RunFrames(2);

        Assert.False(card.IsOpen);
        Assert.False(GameInstance.Instance!.IsPaused);
    }
}
