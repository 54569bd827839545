namespace TurnLab.Game.Tutorial;

/// <summary>A tutorial page is done; the sender is the page.</summary>
public delegate void TutorialActionEventHandler(object sender);
