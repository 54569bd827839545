namespace TurnLab.Game.Frontend.Localization;

/// <summary>Shows the text of a key in the current language on the label of its object, and follows language changes.</summary>
public sealed class LocalizeText : Behaviour
{
    internal Label? mText;

    [Serialized]
    internal string Id = "";

    [Serialized]
    internal CaseType letters;

    /// <summary>The first character upper-cased, the rest as it is; a text shorter than 2 characters is upper-cased whole.</summary>
    public static string? FirstLetterToUpper(string? str)
    {
        if (str is null)
        {
            return null;
        }

        if (str.Length < 2)
        {
            return str.ToUpperInvariant();
        }

        return char.ToUpperInvariant(str[0]) + str[1..];
    }

    protected override void OnCreate() => Localizator.OnLanguageChanged.Add(UpdateText);

    // The translation table outlives every scene: a listener left behind would pile up at every load.
    protected override void OnDestroy() => Localizator.OnLanguageChanged.Remove(UpdateText);

    protected override void OnActivate() => UpdateText();

    /// <summary>Shows the key's text now: a label made while its scene runs is already active when its key is set.</summary>
    internal void UpdateText()
    {
        if (IsDestroyed)
        {
            return;
        }

        mText ??= GetComponent<Label>();
        if (mText is null)
        {
            return;
        }

        var text = Localizator.s(Id, SystemLanguage.Unknown);
        if (string.IsNullOrEmpty(text))
        {
            text = "Undefined!";
        }

        mText.Text = letters switch
        {
            CaseType.Lowercase => text.ToLowerInvariant(),
            CaseType.Capitalize => FirstLetterToUpper(text)!,
            CaseType.Uppercase => text.ToUpperInvariant(),
            _ => text,
        };
    }
}
