namespace TurnLab.Game.Core;

/// <summary>Handler of the collectible events; the sender is the <see cref="CollectibleBase"/> concerned.</summary>
public delegate void CollectibleBaseEventHandler(object aSender);
