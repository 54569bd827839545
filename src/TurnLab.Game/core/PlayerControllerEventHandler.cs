namespace TurnLab.Game.Core;

/// <summary>Handler of the character's events; the sender is the <see cref="PlayerController"/>.</summary>
public delegate void PlayerControllerEventHandler(object aSender);
