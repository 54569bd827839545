using System.Collections;

namespace TurnLab.Game.Frontend;

/// <summary>Loads the next scene after a fixed wait, unless <see cref="LoadSceneImmediately"/> cuts the wait short.</summary>
public sealed class DelaySceneLoader : Singleton<DelaySceneLoader>
{
    [Serialized]
    internal float loadingSceneDelay = 3f;

    [SceneSelector]
    [Serialized]
    internal string nextSceneName = "";

    internal Routine? delayLoadingRoutine;

    /// <summary>Stops the wait and loads the next scene now; the wait can no longer fire.</summary>
    public void LoadSceneImmediately()
    {
        StopRoutine(delayLoadingRoutine);
        SceneManager.LoadScene(nextSceneName);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!IsDuplicate)
        {
            LoadNextSceneWithDelay();
        }
    }

    private void LoadNextSceneWithDelay()
    {
        StopRoutine(delayLoadingRoutine);
        delayLoadingRoutine = StartRoutine(Wait());
    }

    private IEnumerator Wait()
    {
        yield return new WaitSeconds(loadingSceneDelay);
        SceneManager.LoadScene(nextSceneName);
    }
}
