namespace TurnLab.Game.Tutorial;

/// <summary>The last tutorial page is done; the sender is the sequencer.</summary>
public delegate void TutorialUiControllerEventHandler(object aSender);
