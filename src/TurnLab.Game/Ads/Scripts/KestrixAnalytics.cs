using System.Globalization;
using System.Text;
using TurnLab.Game.Ads.Scripts.Networks;

namespace TurnLab.Game.Ads.Scripts;

/// <summary>The kit's wrapper of the native kit's event log, through the <see cref="KestrixAds"/> bridge.</summary>
public sealed class KestrixAnalytics : AbstractAnalytics
{
    internal KestrixAds? _kestrixAdsObject;

    public KestrixAnalytics()
    {
        type = AnalyticsNetwork.Kestrix;
    }

    public override void Init()
    {
        if (!EngineObject.IsAlive(_kestrixAdsObject))
        {
            _kestrixAdsObject = SceneObject.FindComponent<KestrixAds>();
        }
    }

    public override void SendEvent(string p1) => Bridge?.SendEvent(p1);

    public override void SendEvent(string p1, Dictionary<string, object?> properties) => Bridge?.SendEvent(p1, Flatten(properties));

    public override void SendEvent(string p1, string p2) => Bridge?.SendEvent(p1, p2);

    public override void SendEvent(string p1, string p2, string p3) => Bridge?.SendEvent(p1, p2, p3);

    public override void SendEvent(string p1, string p2, string p3, string p4) => Bridge?.SendEvent(p1, p2, p3, p4);

    public override void SendEvent(string p1, string p2, string p3, string p4, string p5) => Bridge?.SendEvent(p1, p2, p3, p4, p5);

    /// <summary>"key: value; " for every entry, in order; an absent value is the empty text.</summary>
    internal static string Flatten(Dictionary<string, object?> properties)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in properties)
        {
            text.Append(key).Append(": ").Append(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "").Append("; ");
        }

        return text.ToString();
    }

    // The scene's bridge is required once events flow; a missing one fails where it is first used.
    // A participant who has not agreed to a study that asks leaves no event in the kit's log.
    private KestrixAds? Bridge => !Research.ResearchConsent.AllowsRecording ? null
        : EngineObject.IsAlive(_kestrixAdsObject) ? _kestrixAdsObject
        : throw new InvalidOperationException("KestrixAnalytics has no KestrixAds bridge in the scene.");
}
