/*
 * Drives the pause card in a running game through simulated keys and direct button clicks. Escape
 * toggles the card, and the game's paused flag has to follow it. While the card is open, turns and
 * player movement must stand still. The Resume and Quit buttons both lift the pause, but only Quit
 * asks the host to end.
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
        host.Input.Tap();
        host.RunFrames(5);

        host.Input.PressKey(Key.Escape);
        host.RunFrame();
        Assert.True(card.IsOpen);
        Assert.True(GameInstance.Instance!.IsPaused);
        // Both values are taken while paused, so the tap, the Space key and ten frames below must
        // leave them untouched.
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
        // No frame runs between the click and the checks, so the button has to close the card and
        // lift the pause immediately.
        SceneObject.Find("ResumeButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(card.IsOpen);
        Assert.False(GameInstance.Instance.IsPaused);
        Assert.False(host.World.QuitRequested);
    }

    [Fact]
    public void QuitAsksTheHostToEndTheRunAndLeavesTheGameUnpaused()
    {
        using var host = GameWorld.StartGame();
        host.Input.PressKey(Key.Escape);
        host.RunFrame();

        SceneObject.Find("QuitButton")!.GetComponent<Button>()!.OnClick.Invoke();

        Assert.True(host.World.QuitRequested);
        Assert.False(GameInstance.Instance!.IsPaused);
    }
}
