/*
 * Checks the table of advert prices that MopubReceiver keeps per placement. Prices reach it from
 * three sides: the table set in the scene, a text stored under PrefsKey and merged at creation,
 * and a download from the pricing endpoint. Each test prepares a run, seeds the store or a local
 * server, and then starts a host whose scene is built by Receiver. The results are read from
 * Prices, from the stored text and from the fields that the loaded notices fill.
 */
using System.Globalization;
using System.Text;
using TurnLab.Game.Ads.Scripts;

namespace TurnLab.Game.Tests.Kit;

public class PlacementPriceTests
{
    /// <summary>
    /// Entries are split at semicolons and fields at bars; the first two fields form the key, the
    /// third is the price. In the first row 0.5 replaces 0.1, while a price that is not a number
    /// and an entry with two fields are skipped. In the second the later g|h wins with 2.25. A
    /// fourth field is ignored, and 1,5 is rejected instead of being read as 15.
    /// </summary>
    public static TheoryData<string, string[]> Texts => new()
    {
        // text, resulting table "key=price" (the editor table holds a|b=0.1 and x|y=2)
        { "a|b|0.5;c|d|not-a-number;e|f", ["a|b=0.5", "x|y=2"] },
        { "  g|h|1.5 ; g|h|2.25 ", ["a|b=0.1", "x|y=2", "g|h=2.25"] },
        { "a|b|0.75|ignored", ["a|b=0.75", "x|y=2"] },
        { "x|y|3;", ["a|b=0.1", "x|y=3"] },
        { "", ["a|b=0.1", "x|y=2"] },
        { "a|b|1,5", ["a|b=0.1", "x|y=2"] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void APriceTextUpdatesKnownKeysAddsNewOnesAndSkipsMalformedEntries(string text, string[] table)
    {
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh());
        using var host = HeadlessHost.WithScene(_ => Receiver(), services: run);
        var receiver = MopubReceiver.Instance!;

        receiver.Merge(text, fromServer: true);

        // Order counts too: known keys keep their place and new ones go to the end.
        Assert.Equal(table, receiver.Prices.Select(p => p.Placement + "=" + p.Price.ToString(CultureInfo.InvariantCulture)));
        // A text from the server is stored exactly as received, with its blanks and malformed
        // entries.
        Assert.Equal(text, KeyValueStore.Current.GetString(MopubReceiver.PrefsKey));
    }

    [Fact]
    public void PricesAreReadWithAFullStopUnderACommaDecimalCulture()
    {
        var before = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only, so a writable clone is changed. With these
        // separators, culture-dependent parsing could take 0.5 for 5 and would accept 1,5; the
        // expected table rules out both.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            using var run = KitWorld.TakeRunOf(KitWorld.Fresh());
            using var host = HeadlessHost.WithScene(_ => Receiver(), services: run);
            MopubReceiver.Instance!.Merge("a|b|0.5;c|d|1,5", fromServer: false);
            Assert.Equal([0.5f, 2f], MopubReceiver.Instance.Prices.Select(p => p.Price));
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when an assertion fails,
            // or later tests would inherit it.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void TheStoredTextIsMergedAtCreationWithoutBeingStoredAgainAndNoticesFindTheirPrice()
    {
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh());
        // Must be stored before the host exists, because the receiver merges it while being
        // created.
        KeyValueStore.Current.SetString(MopubReceiver.PrefsKey, " n|u|1.25 ");
        using var log = KitWorld.CaptureLog();
        using var host = HeadlessHost.WithScene(_ => Receiver(), services: run);
        var receiver = MopubReceiver.Instance!;
        Assert.Equal(1.25f, receiver.Prices[^1].Price);
        Assert.Equal(" n|u|1.25 ", KeyValueStore.Current.GetString(MopubReceiver.PrefsKey));
        // The scene named the object "Prices", so the receiver renames it; the messages below are
        // addressed by this name.
        Assert.Equal(MopubReceiver.ObjectName, receiver.Name);

        host.World.MainThread.PostMessage(MopubReceiver.ObjectName, nameof(MopubReceiver.OnInterstitialLoaded), "n|u");
        host.World.MainThread.PostMessage(MopubReceiver.ObjectName, nameof(MopubReceiver.OnRewardedLoaded), "no|match");
        // Posted messages are delivered during a frame, not at the call.
        host.RunFrame();

        Assert.Equal(("n|u", 1.25f), (receiver.InterstitialString, receiver.InterstitialPrice));
        // An unknown placement is still remembered by name, with a price of 0.
        Assert.Equal(("no|match", 0f), (receiver.RewardedString, receiver.RewardedPrice));
        Assert.True(log.Contains(LogLevel.Information, "OnInterstitialLoaded: n|u"));
        Assert.True(log.Contains(LogLevel.Information, "OnRewardedLoaded: no|match"));
    }

    [Fact]
    public void TheDownloadAsksForThisApplicationOnGooglePlayAndKeepsTheAnswer()
    {
        string? asked = null;
        using var server = new LocalHttpServer(async (context, token) =>
        {
            asked = context.Request.Path.Value;
            var bytes = Encoding.UTF8.GetBytes("s|t|0.9");
            await context.Response.Body.WriteAsync(bytes, token);
        });
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh(pricing: server.Url("/")));
        using var host = HeadlessHost.WithScene(_ => Receiver(), services: run);
        // Gives the download time to finish and its text to be merged.
        host.RunFrames(2);

        Assert.Equal("/api/getPlacementsPrice/org.turnlab.game/google_play", asked);
        // Exact comparison works here because both sides are the float nearest to 0.9.
        Assert.Contains(MopubReceiver.Instance!.Prices, p => p.Placement == "s|t" && p.Price == 0.9f);
        Assert.Equal("s|t|0.9", KeyValueStore.Current.GetString(MopubReceiver.PrefsKey));
    }

    [Fact]
    public void AFailedDownloadLeavesTheTableAndTheStoredText()
    {
        using var server = new LocalHttpServer((context, token) =>
        {
            context.Response.StatusCode = 503;
            return Task.CompletedTask;
        });
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh(pricing: server.Url("/")));
        // Gives the failed request something to destroy: k|l must survive in the table and in the
        // store.
        KeyValueStore.Current.SetString(MopubReceiver.PrefsKey, "k|l|4");
        using var host = HeadlessHost.WithScene(_ => Receiver(), services: run);
        host.RunFrames(2);
        Assert.Equal(["a|b", "x|y", "k|l"], MopubReceiver.Instance!.Prices.Select(p => p.Placement));
        Assert.Equal("k|l|4", KeyValueStore.Current.GetString(MopubReceiver.PrefsKey));
    }

    private static void Receiver()
    {
        var receiver = new SceneObject("Prices").AddComponent<MopubReceiver>();
        // Set after the component is added, yet stored prices still appear behind these two, so
        // the receiver's merge has to run later than this assignment.
        receiver.Prices = [new PlacementPrice { Placement = "a|b", Price = 0.1f }, new PlacementPrice { Placement = "x|y", Price = 2f }];
    }
}
