using TurnLab.Engine;
using TurnLab.Engine.Logging;

namespace TurnLab;

/// <summary>Where the program meets the game and the window (filled in as those parts land).</summary>
internal static class GameLauncher
{
    public static IReadOnlyList<SceneDefinition> BuildList(LaunchOptions launch, DesktopSettings settings) =>
        [new SceneDefinition("Game", _ => new SceneObject("placeholder"))];

    public static int RunWindow(LaunchOptions launch, DesktopSettings settings, IReadOnlyList<SceneDefinition> buildList, int startScene)
    {
        Log.Error("The window is not available in this build; use --headless.");
        return 1;
    }

    public static RunCounters StartStatistics() => new();
}

/// <summary>Placeholder for the game's run statistics.</summary>
internal sealed class RunCounters : IDisposable
{
    public void Dispose()
    {
    }
}
