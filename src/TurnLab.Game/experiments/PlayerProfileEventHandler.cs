namespace TurnLab.Game.Experiments;

/// <summary>Handler of the player profile's events; the sender is the <see cref="PlayerProfile"/>.</summary>
public delegate void PlayerProfileEventHandler(object aSender);
