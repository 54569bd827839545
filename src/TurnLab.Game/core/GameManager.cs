namespace TurnLab.Game.Core;

/// <summary>Reloads the first scene of the build list (for a button bound in the scene).</summary>
public sealed class GameManager : Behaviour
{
    public void restart() => SceneManager.LoadScene(0);
}
