namespace TurnLab.Game.Frontend.Localization;

/// <summary>Told that the forced language was set or cleared.</summary>
public delegate void OnLanguageChangedDelegate();
