using System.Globalization;
using System.Numerics;
using TurnLab.Engine;
using TurnLab.Engine.Logging;
using TurnLab.Game.Platform;
using TurnLab.Game.Scenes;

namespace TurnLab.Kit;

/// <summary>
/// The native consent dialog on the desktop: the personalised-adverts question as a modal card
/// with the privacy-policy link (opened in the browser) and two answers. The answer goes back by
/// name through the main-thread queue. An answer is remembered in the data folder and the
/// question asked again only when forced; an unattended run answers from its settings at once.
/// </summary>
internal sealed class DesktopConsentDialog(NativeKitState state, KitSettings settings, IDeviceInfo device) : IConsentDialog
{
    private static readonly HashSet<string> EuRegions = new(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV",
        "LT", "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE",
    };

    private KitCard? open;

    public void ShowDialog(bool forceAsk, bool testMode, string policyUrl, string objectName, string methodName)
    {
        void Answer(string answer) => World.Require().MainThread.PostMessage(objectName, methodName, answer);

        if (!forceAsk && state.ConsentAnswer is { } remembered)
        {
            Answer(remembered);
            return;
        }

        if (settings.Unattended)
        {
            Log.Info("Consent: an unattended run answers " + (settings.UnattendedAnswer == "1" ? "allowed" : "not allowed"));
            Answer(settings.UnattendedAnswer);
            return;
        }

        open?.Close();
        open = ShowCard(policyUrl, allowed =>
        {
            var answer = allowed ? "1" : "0";
            state.RememberConsent(answer);
            Answer(answer);
        });
    }

    public bool IsEuUser() => settings.EuUser ?? IsEuRegion(Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LANG"), CultureInfo.CurrentCulture.Name);

    /// <summary>Whether the first region named by a locale text (de_DE.UTF-8, fr-FR) is in the European Union.</summary>
    internal static bool IsEuRegion(params string?[] locales)
    {
        foreach (var locale in locales)
        {
            if (string.IsNullOrWhiteSpace(locale))
            {
                continue;
            }

            var parts = locale.Split('.', '@')[0].Split('_', '-');
            if (parts.Length >= 2 && parts[1].Length == 2)
            {
                return EuRegions.Contains(parts[1]);
            }
        }

        return false;
    }

    private KitCard ShowCard(string policyUrl, Action<bool> answered)
    {
        var card = KitCard.Open("ConsentCard", "consent_title", new Vector2(760, 520), Palette.Card.WithAlpha(1f), null);
        card.AddText("Question", "consent_question", 25, Color.White, 115, 160);
        // As wide as the two answers below it: the link's words are long in some languages.
        card.AddButton("Policy", "consent_policy", Palette.CardRaised, new Vector2(0, -130), 640, () => device.OpenUrl(policyUrl));
        card.AddButton("Allow", "consent_allow", Palette.LeftTileBody, new Vector2(-170, -40), 300, () => Close(card, answered, true));
        card.AddButton("Deny", "consent_deny", Palette.Runner, new Vector2(170, -40), 300, () => Close(card, answered, false));
        return card;
    }

    private void Close(KitCard card, Action<bool> answered, bool allowed)
    {
        card.Close();
        if (ReferenceEquals(open, card))
        {
            open = null;
        }

        answered(allowed);
    }
}
