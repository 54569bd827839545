namespace TurnLab.Game.Core;

/// <summary>Handler of the tile events; the sender is the <see cref="TileCollider"/> concerned.</summary>
public delegate void TileColliderEventHandler(object aSender);
