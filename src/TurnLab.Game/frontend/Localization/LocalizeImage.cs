/*
 * Two parallel arrays hold the choices: the picture at index i belongs to the language at index i.
 * UpdateImage looks up the current language's index on activation and on each language change. The
 * methods that add or remove languages replace both arrays but do not repaint, so an edit shows
 * only at the next update. Unset arrays count as empty.
 */
namespace TurnLab.Game.Frontend.Localization;

/// <summary>Shows the picture of the current language on the image of its object (or a default picture), and follows language changes.</summary>
public sealed class LocalizeImage : Behaviour
{
    [Serialized]
    internal SystemLanguage[]? mLanguagesInternal;

    [Serialized]
    internal Sprite?[]? mSpritesInternal;

    [Serialized]
    internal Sprite? mDefaultSprite;

    internal Image? mImage;

    public Sprite? DefaultSprite
    {
        get => mDefaultSprite;
        set => mDefaultSprite = value;
    }

    /// <summary>
    /// Hands out the live array, so writing to an element changes this component; adding or
    /// removing a language replaces the array and leaves an earlier reference stale.
    /// </summary>
    public Sprite?[] Sprites => mSpritesInternal ??= [];

    public SystemLanguage[] Languages
    {
        get
        {
            CheckLanguages();
            return mLanguagesInternal!;
        }
    }

    /// <summary>The index of <paramref name="item"/> among the languages with a picture, or −1.</summary>
    public int HasTranslations(SystemLanguage item)
    {
        CheckLanguages();
        return Array.IndexOf(mLanguagesInternal!, item);
    }

    /// <summary>Adds Russian if it has no picture yet, else the first language without one.</summary>
    public void AddLanguage()
    {
        var missing = GetNotLocalizedLanguages();
        if (HasTranslations(SystemLanguage.Russian) < 0)
        {
            AddLanguage(SystemLanguage.Russian, null);
        }
        else if (missing.Length > 0)
        {
            AddLanguage(missing[0], null);
        }
    }

    /// <summary>
    /// Both arrays grow at their end, so the new pair lines up only if they had equal lengths
    /// before. A language added twice keeps showing its first picture, because the lookup stops at
    /// the first match.
    /// </summary>
    public void AddLanguage(SystemLanguage lang, Sprite? sprite)
    {
        CheckLanguages();
        mLanguagesInternal = [.. mLanguagesInternal!, lang];
        mSpritesInternal = [.. mSpritesInternal ?? [], sprite];
    }

    public void RemoveLanguage(SystemLanguage lang)
    {
        CheckLanguages();
        var sprites = mSpritesInternal ?? [];
        var keptLanguages = new List<SystemLanguage>();
        var keptSprites = new List<Sprite?>();
        for (var i = 0; i < mLanguagesInternal!.Length; i++)
        {
            if (mLanguagesInternal[i] != lang)
            {
                keptLanguages.Add(mLanguagesInternal[i]);
                // Missing pictures become null to keep the indexes paired: removing English from
                // English, Russian, Spanish with pictures a, b leaves Russian with b and Spanish
                // with null.
                keptSprites.Add(i < sprites.Length ? sprites[i] : null);
            }
        }

        mLanguagesInternal = [.. keptLanguages];
        mSpritesInternal = [.. keptSprites];
    }

    /// <summary>The system languages, in their order, that have no picture yet.</summary>
    public SystemLanguage[] GetNotLocalizedLanguages()
    {
        CheckLanguages();
        return Array.FindAll(Enum.GetValues<SystemLanguage>(), l => Array.IndexOf(mLanguagesInternal!, l) < 0);
    }

    protected override void OnCreate() => Localizator.OnLanguageChanged.Add(UpdateImage);

    protected override void OnDestroy() => Localizator.OnLanguageChanged.Remove(UpdateImage);

    protected override void OnActivate() => UpdateImage();

    private void UpdateImage()
    {
        // A language change is raised over a copy of the listeners, so this can run after
        // OnDestroy has removed it.
        if (IsDestroyed)
        {
            return;
        }

        mImage ??= GetComponent<Image>();
        if (mImage is null)
        {
            return;
        }

        var i = HasTranslations(Localizator.GetLanguage());
        var sprites = mSpritesInternal ?? [];
        // The default covers a language that is not listed or whose index lies past the pictures;
        // a listed language with a null picture shows null, not the default.
        mImage.Sprite = i >= 0 && i < sprites.Length ? sprites[i] : mDefaultSprite;
    }

    private void CheckLanguages() => mLanguagesInternal ??= [];
}
