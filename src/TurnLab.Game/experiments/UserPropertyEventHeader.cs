namespace TurnLab.Game.Experiments;

/// <summary>Handler of the user record's events; the sender is the <see cref="UserProperties"/> record.</summary>
public delegate void UserPropertyEventHeader(object aSender);
