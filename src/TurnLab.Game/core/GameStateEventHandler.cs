namespace TurnLab.Game.Core;

/// <summary>Handler of the game session's events; the sender is the <see cref="GameState"/>.</summary>
public delegate void GameStateEventHandler(object aSender);
