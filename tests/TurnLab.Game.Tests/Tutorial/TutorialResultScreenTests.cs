/*
 * Drives the tutorial's result screen inside a started game world and checks what its retry and
 * quit buttons do. Both tests get the screen from Activate and invoke the buttons' click events
 * directly. Where the active scene is checked after quitting, a frame is run first.
 */
using TurnLab.Game.Tutorial;

namespace TurnLab.Game.Tests.Tutorial;

public class TutorialResultScreenTests
{
    [Fact]
    public void RetryRestartsThisSceneAndQuitLeavesForTheNamedScene()
    {
        using var host = GameWorld.StartGame();
        host.RunFrames(3);
        GameWorld.Player.SceneObject.SendMessage("Die");
        host.RunFrame();
        var screen = Activate();
        Assert.Equal("Title", screen.sceneToQuitName);
        screen.retryButton!.OnClick.Invoke();
        Assert.True(GameWorld.State.IsGameCyrcleInProcess);
        Assert.False(screen.SceneObject.ActiveSelf); // the restart hides everything below the sequencer

        // Retrying has just hidden the screen, so it is activated again before its quit button is
        // used.
        Activate().quitButton!.OnClick.Invoke();
        host.RunFrame();
        Assert.Equal("Title", host.World.ActiveScene.Name);
    }

    [Fact]
    public void WithoutRetryOrSceneNameTheButtonsDoNothingAndReactivationKeepsOneListenerEach()
    {
        using var host = GameWorld.StartGame();
        var screen = Activate();
        for (var again = 0; again < 2; again++)
        {
            screen.SceneObject.SetActive(false);
            screen.SceneObject.SetActive(true);
        }

        // One of the screen's own and one click sound on each button, however often it is shown.
        Assert.Equal((2, 2), (screen.retryButton!.OnClick.RuntimeListenerCount, screen.quitButton!.OnClick.RuntimeListenerCount));

        // The fields change while the screen is off, so the next activation meets them as they now
        // are.
        screen.SceneObject.SetActive(false);
        screen.retryButton = null;
        screen.sceneToQuitName = "";
        screen.SceneObject.SetActive(true);
        screen.quitButton.OnClick.Invoke();
        host.RunFrame();
        Assert.Equal("Game", host.World.ActiveScene.Name);
    }

    private static TutorialResultUiController Activate()
    {
        var tutorial = SceneObject.FindComponent<TutorialUiController>()!;
        // Found by position: the result screen must stay the last child of the tutorial's
        // transform.
        var result = tutorial.Transform.GetChild(tutorial.Transform.ChildCount - 1).SceneObject;
        result.SetActive(true);
        return result.GetComponent<TutorialResultUiController>()!;
    }
}
