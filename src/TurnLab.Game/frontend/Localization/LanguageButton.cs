/*
 * Clicking a button stores or clears the forced language through Localizator, which then calls
 * Refresh on every button registered there, so the whole row repaints without the buttons knowing
 * each other. No selection is kept here: IsSelected reads the store each time. The language
 * callback is held from OnCreate to OnDestroy but the click only while active, so OnCreate must
 * have found the button first.
 */
using TurnLab.Engine.Storage;

namespace TurnLab.Game.Frontend.Localization;

/// <summary>
/// One choice of the menu's language row: forces its language (or, for <see cref="SystemLanguage.Unknown"/>,
/// goes back to the device's) and shows itself selected while that choice is in force.
/// </summary>
public sealed class LanguageButton : Behaviour
{
    [Serialized]
    internal SystemLanguage language = SystemLanguage.Unknown;

    [Serialized]
    internal Color selectedColor = Color.White;

    [Serialized]
    internal Color normalColor = new(1f, 1f, 1f, 0.25f);

    internal Button? targetButton;

    /// <summary>This button's choice is the one in force.</summary>
    public bool IsSelected
    {
        get
        {
            var store = KeyValueStore.Current;
            var forced = store.HasKey(Localizator.ForceLangKey);
            // With nothing stored and a Russian device, the Unknown button is selected and the
            // Russian one is not: only a stored choice selects a named language.
            return language == SystemLanguage.Unknown ? !forced : forced && store.GetInt(Localizator.ForceLangKey) == (int)language;
        }
    }

    public void Choose()
    {
        switch (language)
        {
            case SystemLanguage.English:
                Localizator.LocalizatorSetEnglish();
                break;
            case SystemLanguage.Russian:
                Localizator.LocalizatorSetRussian();
                break;
            case SystemLanguage.Spanish:
                Localizator.LocalizatorSetSpanish();
                break;
            // Unknown lands here, and so does any language without a case above, which clears the
            // forced choice; a new language needs its own case.
            default:
                Localizator.LocalizatorSetDefault();
                break;
        }
    }

    protected override void OnCreate()
    {
        targetButton = GetComponent<Button>();
        Localizator.OnLanguageChanged.Add(Refresh);
    }

    protected override void OnDestroy() => Localizator.OnLanguageChanged.Remove(Refresh);

    protected override void OnActivate()
    {
        targetButton?.OnClick.AddListener(Choose);
        Refresh();
    }

    protected override void OnDeactivate() => targetButton?.OnClick.RemoveListener(Choose);

    private void Refresh()
    {
        // Localizator calls a copy of its list, so a button destroyed by an earlier callback can
        // still be called once.
        if (IsDestroyed || targetButton?.TargetGraphic is not { } graphic)
        {
            return;
        }

        graphic.Color = IsSelected ? selectedColor : normalColor;
    }
}
