using System.Collections;
using TurnLab.Engine.Input;

namespace TurnLab.Game.Frontend;

/// <summary>An intro screen: moves on to the next scene of the build list after a countdown, or at once on a touch or key.</summary>
public sealed class LoadNextSceneUiController : Behaviour
{
    [Serialized]
    internal bool skipOnAnyTouch = true;

    [Serialized]
    internal float switchingDelay = 2f;

    internal Routine? delayRoutine;

    protected override void OnFirstFrame()
    {
        StopRoutine(delayRoutine);
        delayRoutine = StartRoutine(Countdown());
    }

    protected override void OnFrame()
    {
        if (skipOnAnyTouch && (GameInput.PointerPressedAnywhere || GameInput.AnyKeyHeld || GameInput.TouchCount >= 1))
        {
            Log.Info("CLICK!");
            LoadNextScene();
        }
    }

    protected override void OnDestroy() => StopRoutine(delayRoutine);

    private static void LoadNextScene()
    {
        var next = SceneManager.ActiveScene.BuildIndex + 1;
        if (next < SceneManager.BuildSceneCount)
        {
            SceneManager.LoadScene(next);
        }
    }

    private IEnumerator Countdown()
    {
        yield return new WaitSeconds(switchingDelay);
        LoadNextScene();
    }
}
