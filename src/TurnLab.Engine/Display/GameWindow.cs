namespace TurnLab.Engine.Display;

/// <summary>The active run's window, if it has one (<see cref="RunServices.Window"/>); none in a headless run.</summary>
public static class GameWindow
{
    public static IWindowControl? Control => RunServices.Current?.Window;
}
