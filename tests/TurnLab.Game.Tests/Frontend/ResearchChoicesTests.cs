/*
 * Tests consent, withdrawal and study notices by launching the title scene several times over one
 * data folder. Launch builds new run services and a new host on that folder, runs three frames and
 * hands over to the test's check, so an answer given in one launch reaches the next only through
 * stored data. A local HTTP server stands for the research service and can be switched between
 * failing and answering. Withdrawal is followed from deleting the pending records to the service's
 * confirmation in a later launch.
 */
using System.Collections.Concurrent;
using System.Web;
using Microsoft.AspNetCore.Http;
using TurnLab.Game.Research;

namespace TurnLab.Game.Tests.Frontend;

/// <summary>The participant's research choices on the title: asked before any record, asked again for changed texts, and a withdrawal that deletes.</summary>
public sealed class ResearchChoicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so launches within one test share this folder and
    /// different tests do not.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-research-choices-").FullName;

    [Fact]
    public void TheConsentCardComesOnTheFirstLaunchNotAfterAnAnswerAndAgainWhenTheTextsChange()
    {
        // Looking at the card is no answer, so the second launch still finds it and can press
        // Agree.
        Assert.True(Launch("I agree.", host => CardOpen("ResearchConsentCard")));
        Launch("I agree.", host =>
        {
            SceneObject.Find("Agree")!.GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(ResearchConsent.AllowsRecording);
            return true;
        });

        Assert.False(Launch("I agree.", host => CardOpen("ResearchConsentCard")));
        Assert.True(Launch("I agree.", host => ResearchConsent.AllowsRecording));

        // A new statement is a new version: asked again, and nothing recorded until answered.
        Assert.True(Launch("I agree to take part.", host => CardOpen("ResearchConsentCard") && !ResearchConsent.AllowsRecording));
    }

    [Fact]
    public void AnInformationSheetLongerThanAPageIsSplitIntoPagesOfWholeSentencesWithNothingLeftOut()
    {
        // The sentence is 50 characters long with its space, so 40 of them make about 2000, more
        // than one page holds.
        var sentence = "Each game is recorded with the time of every tap. ";
        var texts = new ConsentTexts(string.Concat(Enumerable.Repeat(sentence, 40)).Trim(), "Write to study@example.org.", "I agree.", "Kept five years.");

        var pages = ResearchChoices.Pages(texts);

        Assert.True(pages.Count >= 2);
        Assert.All(pages, p => Assert.True(p.Length <= ResearchChoices.PageCharacters, $"a page of {p.Length} characters"));
        Assert.All(pages, p => Assert.EndsWith(".", p.TrimEnd(), StringComparison.Ordinal));
        var all = string.Join(" ", pages);
        // Splitting at a sentence that occurs 40 times gives 41 pieces, hence the minus one; a
        // lost or doubled sentence changes the count.
        Assert.Equal(40, all.Split(sentence.Trim()).Length - 1);
        Assert.Contains("Kept five years.", all, StringComparison.Ordinal);
        Assert.Contains("study@example.org", all, StringComparison.Ordinal);
    }

    [Fact]
    public void AWithdrawalDeletesWhatIsPendingAndIsKeptUntilTheServiceConfirmsIt()
    {
        var withdrawals = new ConcurrentQueue<(string User, string Secret)>();
        // The handler captures this variable, so setting it to true later brings the same server
        // up without changing its address.
        var up = false;
        using var service = new LocalHttpServer(async (context, token) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var form = HttpUtility.ParseQueryString(await reader.ReadToEndAsync(token));
            // Other paths get 503 even when the service is up, so the queue can hold nothing but
            // withdrawals.
            if (!up || context.Request.Path != "/withdrawals")
            {
                context.Response.StatusCode = 503;
                return;
            }

            withdrawals.Enqueue((form["user"] ?? "", form["secret"] ?? ""));
            await context.Response.WriteAsync("""{ "records": 3, "traces": 2 }""", token);
        });
        // Only the sessions address is configured, yet the withdrawal must arrive at the
        // withdrawals path of the same server.
        var sessions = service.Url("/sessions");

        string secret = "";
        Launch("I agree.", host =>
        {
            ResearchConsent.Agree();
            // The secret is read before the withdrawal, to compare it with the one the service
            // receives in the later launch.
            secret = ResearchConsent.Stored!.secret;
            KeyValueStore.Current.SetString(PlayerPrefsConstants.UserPropertiesField, """{"userID":"user-7"}""");
            KeyValueStore.Current.SetString(PlayerPrefsConstants.PlexoAnalyticsPendingData, """{"Items":[{"UserID":"user-7"}]}""");
            KeyValueStore.Current.SetString(PlayerPrefsConstants.PendingTraces, """{"Items":[{"UserID":"user-7"}]}""");
            // Unreadable texts set aside may still hold the participant's data, so the plain and
            // the numbered copy must be deleted too.
            KeyValueStore.Current.SetString(PlayerPrefsConstants.PlexoAnalyticsPendingData + ".unreadable", "{ half a record");
            KeyValueStore.Current.SetString(PlayerPrefsConstants.PlexoAnalyticsPendingData + ".unreadable.2", "{ another");

            // Withdrawn while the service is down: nothing pending is left, the request is kept.
            SceneObject.FindComponent<ResearchChoices>()!.Open();
            SceneObject.Find("Withdraw")!.GetComponent<Button>()!.OnClick.Invoke();
            SceneObject.Find("Confirm")!.GetComponent<Button>()!.OnClick.Invoke();
            // The frames give the request time to reach the service and be refused; the stored
            // request must survive that.
            host.RunFrames(30);
            Assert.False(ResearchConsent.AllowsRecording);
            Assert.False(KeyValueStore.Current.HasKey(PlayerPrefsConstants.PlexoAnalyticsPendingData));
            Assert.False(KeyValueStore.Current.HasKey(PlayerPrefsConstants.PendingTraces));
            Assert.False(KeyValueStore.Current.HasKey(PlayerPrefsConstants.PlexoAnalyticsPendingData + ".unreadable"));
            Assert.False(KeyValueStore.Current.HasKey(PlayerPrefsConstants.PlexoAnalyticsPendingData + ".unreadable.2"));
            Assert.True(KeyValueStore.Current.HasKey(PlayerPrefsConstants.PendingWithdrawal));
            return true;
        }, sessions);
        Assert.Empty(withdrawals);

        up = true;
        Launch("I agree.", host =>
        {
            // Waits up to 600 frames for the new launch to send the stored request. Its key goes
            // only once the service has answered.
            Assert.True(host.RunUntil(() => !KeyValueStore.Current.HasKey(PlayerPrefsConstants.PendingWithdrawal), 600));
            // A withdrawal counts as an answer, so the consent card does not come back.
            Assert.False(CardOpen("ResearchConsentCard"));
            return true;
        }, sessions);

        // Exactly one entry shows that the refused attempt was not queued and that the confirmed
        // one was not sent again. The user id comes from the record stored before the withdrawal.
        Assert.Equal([("user-7", secret)], withdrawals);
    }

    [Fact]
    public async Task WhatIsWrongWithTheStudyIsShownOnACardWhenItIsFoundEvenAfterTheTitleOpened()
    {
        var study = Study("I agree.");
        var run = new RunServices(dataFolder: folder, platform: () => new GamePlatform { Study = study, Device = new FixedDeviceInfo() });
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions()), 1, services: run) { FailOnComponentErrors = false };
        host.RunFrames(3);
        Assert.False(CardOpen("StudyNoticeCard"));

        // As the check of the study's service does, from another thread.
        await Task.Run(() => study.Report("The study's research service at http://192.0.2.7/ cannot be reached; records are kept on this computer."));
        host.RunFrames(2);

        var card = SceneObject.Find("StudyNoticeCard");
        Assert.NotNull(card);
        Assert.Contains(card!.GetComponentsInChildren<Label>(), l => l.Text.Contains("cannot be reached", StringComparison.Ordinal));
    }

    [Fact]
    public void RecordsThatComeBackAfterAWithdrawalAreDeletedNotSent()
    {
        // Nothing can be delivered to this address, so a record missing at the end was deleted and
        // not sent.
        var sessions = LocalHttpServer.UnreachableUrl("/sessions");
        Launch("I agree.", host =>
        {
            ResearchConsent.Agree();
            ResearchConsent.Withdraw();
            // As a store that could not be written at the last exit puts its records back.
            KeyValueStore.Current.SetString(PlayerPrefsConstants.PlexoAnalyticsPendingData, """{"Items":[{"UserID":"user-7","SessionNumber":1}]}""");
            return true;
        }, sessions);

        var run = new RunServices(dataFolder: folder, platform: () => new GamePlatform
        {
            Study = Study("I agree."),
            Endpoints = new Endpoints("", sessions, ""),
            Device = new FixedDeviceInfo(),
        });
        using var game = GameWorld.StartGame(run: run);

        // The empty default covers a removed key; if the key is still there, its text must not
        // name the withdrawn user.
        Assert.DoesNotContain("user-7", KeyValueStore.Current.GetString(PlayerPrefsConstants.PlexoAnalyticsPendingData, ""), StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static bool CardOpen(string name) => SceneObject.Find(name) is not null;

    /// <summary>
    /// Only the statement varies between launches, so a changed statement alone makes the consent
    /// text a new version.
    /// </summary>
    private static StudySettings Study(string statement) => new()
    {
        Name = "Pilot",
        AsksConsent = true,
        Texts = new Dictionary<SystemLanguage, ConsentTexts> { [SystemLanguage.English] = new("We study turns.", "study@example.org", statement, "Kept five years.") },
    };

    /// <summary>One launch of the title on the same data folder; <paramref name="check"/> runs after its first frames.</summary>
    private bool Launch(string statement, Func<HeadlessHost, bool> check, string sessions = "")
    {
        var run = new RunServices(dataFolder: folder, platform: () => new GamePlatform
        {
            Study = Study(statement),
            Endpoints = new Endpoints("", sessions, ""),
            Device = new FixedDeviceInfo(),
        });
        // The host is disposed on return, before another launch opens the same folder or Dispose
        // deletes it.
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions()), 1, services: run) { FailOnComponentErrors = false };
        host.RunFrames(3);
        return check(host);
    }
}
