using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TurnLab.Engine;
using TurnLab.Engine.Logging;
using TurnLab.Game.Platform;
using TurnLab.Game.Scenes;

namespace TurnLab.Kit;

/// <summary>
/// The publisher's native kit on the desktop: its own interstitial (a full-window card with a
/// close button; "ad_closed" is sent back by name when it closes, and the next one loads by
/// itself), its user ids, and its event log as JSON lines in the data folder.
/// </summary>
internal sealed class DesktopNativeKit(NativeKitState state, KitSettings settings, string eventLogPath) : INativeKit, IDisposable
{
    private readonly Lock gate = new();
    private StreamWriter? events;
    private bool eventsFailed;
    private bool inited;
    private bool loading;
    private bool loaded;

    /// <summary>Whether the kit may personalise its adverts: the answer at its start, or the player's later change.</summary>
    public bool PersonalizedAds { get; private set; }

    public bool Init(string kitToken, bool debug, bool personalizedAds)
    {
        // The token is configuration of the kit; only whether there is one is worth a line.
        inited = kitToken.Length > 0;
        PersonalizedAds = personalizedAds;
        Log.Info($"Native kit: init ({(inited ? "with a token" : "without a token")}, personalised adverts {(personalizedAds ? "allowed" : "not allowed")})");
        return inited;
    }

    public void SetPersonalizedAds(bool allowed)
    {
        PersonalizedAds = allowed;
        Log.Info($"Native kit: personalised adverts {(allowed ? "allowed" : "not allowed")} from now on");
    }

    public void LoadInterstitial()
    {
        if (!inited || loading || loaded)
        {
            return;
        }

        loading = true;
        StandInClock.After(settings.LoadSeconds, () =>
        {
            loading = false;
            loaded = true;
        });
    }

    public bool IsInterstitialLoaded() => loaded;

    public void ShowInterstitial(string objectName, string methodName)
    {
        if (!loaded)
        {
            return;
        }

        loaded = false;
        var card = KitCard.Open("HouseAdvertCard", "house_advert_title", new Vector2(820, 520), Palette.Ink, () =>
        {
            World.Require().MainThread.PostMessage(objectName, methodName, "ad_closed");
            LoadInterstitial();
        });
        card.AddText("Kind", "advert_label", 20, Palette.Gold, 104, 30);
        card.AddScenery(150, 130);
        card.AddText("Pitch", "house_advert_pitch", 28, Color.White, 292, 100);
        card.AddButton("Close", "advert_close", Palette.Runner, new Vector2(0, -40), 280, card.Close);
        if (settings.Unattended)
        {
            card.CloseAfter(settings.UnattendedCloseSeconds);
        }
    }

    public string GetUser() => "kit_user:" + state.UserId;

    public void LogEvent(params string[] texts)
    {
        if (texts.Length is < 1 or > 5)
        {
            Log.Warning($"Native kit: an event takes 1 to 5 texts, not {texts.Length}");
            return;
        }

        var line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["event"] = texts[0],
            ["parameters"] = texts[1..],
        });
        lock (gate)
        {
            if (eventsFailed)
            {
                return;
            }

            try
            {
                events ??= new StreamWriter(new FileStream(eventLogPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                events.WriteLine(line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                eventsFailed = true;
                Log.Error($"Native kit events cannot be written to {eventLogPath}; later events are dropped: {ex.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            events?.Dispose();
            events = null;
        }
    }
}
