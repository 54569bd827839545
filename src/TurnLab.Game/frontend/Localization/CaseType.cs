namespace TurnLab.Game.Frontend.Localization;

/// <summary>How a localised label changes the letter case of its text.</summary>
public enum CaseType
{
    Normal = 0,
    Uppercase = 1,
    Capitalize = 2,
    Lowercase = 3,
}
