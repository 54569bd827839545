namespace TurnLab.Game.Core;

/// <summary>
/// The scene registry: finds the main camera, the path builder and the character's controller
/// once, when it is created, and offers a global pause.
/// </summary>
public sealed class GameInstance : Singleton<GameInstance>
{
    public Camera? MainCamera { get; private set; }

    public PlexonTileManager? PlexonTileManager { get; private set; }

    public PlayerController? Player { get; private set; }

    /// <summary>True exactly when the global time scale is 0.</summary>
    public bool IsPaused => GameTime.TimeScale == 0f;

    public void Pause() => SetGamePause(true);

    public void Resume() => SetGamePause(false);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate)
        {
            return;
        }

        MainCamera = Camera.Main;
        PlexonTileManager = SceneObject.FindComponent<PlexonTileManager>();
        Player = SceneObject.FindComponent<PlayerController>();
    }

    private static void SetGamePause(bool isPaused) => GameTime.TimeScale = isPaused ? 0f : 1f;
}
