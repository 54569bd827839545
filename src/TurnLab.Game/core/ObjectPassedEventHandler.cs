namespace TurnLab.Game.Core;

/// <summary>Handler of the background segment events; the sender is the segment.</summary>
public delegate void ObjectPassedEventHandler(object aSender);
