namespace TurnLab.Game.Frontend.Localization;

/// <summary>A sample: switches the game between Russian and English.</summary>
public sealed class Example : Behaviour
{
    public void ToggleLanguage()
    {
        if (Localizator.GetLanguage() == SystemLanguage.Russian)
        {
            Localizator.LocalizatorSetEnglish();
        }
        else
        {
            Localizator.LocalizatorSetRussian();
        }
    }
}
