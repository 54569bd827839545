/*
 * Keeps the participant's consent and withdrawal cards in step with the stored answer. The first
 * frame settles a missing answer, from the study's unattended setting or by showing the consent
 * card, and then sends a withdrawal that is still pending. The consent, choices and withdrawal
 * cards share one field and replace each other through Show, while the notice of a study problem
 * has its own and can be up at the same time. A withdrawal is recorded first and then delivered by
 * a routine, which removes the pending record only after the service answers with a success
 * status.
 */
using System.Collections;
using System.Globalization;
using TurnLab.Engine.Input;
using TurnLab.Engine.Routines;
using TurnLab.Engine.Serialization;
using TurnLab.Engine.Storage;
using TurnLab.Game.Experiments;
using TurnLab.Game.Frontend.Localization;
using TurnLab.Game.Research;
using TurnLab.Game.Scenes;
using EngineWebRequest = TurnLab.Engine.Net.WebRequest;

namespace TurnLab.Game.Frontend;

/// <summary>
/// The participant's side of a study, on the title: the information-and-consent card on the
/// first launch (and again when the consent texts change), the RESEARCH CHOICES card to withdraw
/// or to take part after all, the delivery of a withdrawal until the research service confirms
/// it, and a card that says when the study file or the study's service is not as it should be.
/// </summary>
public sealed class ResearchChoices : Behaviour
{
    /// <summary>Characters of the information sheet on one page of the consent card.</summary>
    internal const int PageCharacters = 760;

    /// <summary>The RESEARCH CHOICES button; shown only in a study that asks for consent.</summary>
    [Serialized]
    internal SceneObject? choicesButton;

    private ResearchCard? card;
    private ResearchCard? notice;
    /// <summary>
    /// The last problem put on a notice. OnFrame compares against it, so a notice the player has
    /// closed does not come back every frame, while a different problem text opens a new one.
    /// </summary>
    private string? noticeShown;
    private Routine? delivery;
    /// <summary>
    /// Filled by ShowConsent and kept after the card closes, so a count above one does not mean
    /// that the consent card is up; pageText tells that.
    /// </summary>
    private List<string> pages = [];
    private int page;
    private Label? pageText;
    private Label? pageNumber;

    /// <summary>What the last withdrawal delivery said (shown on the confirmation card).</summary>
    internal string DeliveryState { get; private set; } = "";

    internal ResearchCard? OpenCard => card is { IsOpen: true } ? card : null;

    /// <summary>Bound to the RESEARCH CHOICES button.</summary>
    public void Open()
    {
        var stored = ResearchConsent.Stored;
        // Both are needed: a stored agreement while recording is not allowed counts as not taking
        // part, and the card then offers to take part again.
        var taking = ResearchConsent.AllowsRecording && stored is { Answer: ResearchConsent.Agreed };
        Show(ResearchCard.Open("ResearchChoicesCard", "research_choices_title", new Vector2(820, 470)));
        card!.AddText("Study", PlatformServices.Study.Name, 26, Palette.Gold, 104, 40, bold: true);
        var status = taking
            ? ResearchCard.Format("research_status_agreed", DateOf(stored!.Time))
            : stored is { Answer: ResearchConsent.Withdrawn } ? "research_status_withdrawn".localized()
            : "research_status_not_taking_part".localized();
        card.AddText("Status", status, 25, Color.White, 150, 120);
        card.AddText("Retention", ResearchTexts.Retention, 21, Palette.Soft, 272, 70);
        if (taking)
        {
            card.AddButton("Withdraw", "research_withdraw", Palette.Runner, new Vector2(-190, -40), 340, ConfirmWithdrawal);
        }
        else
        {
            card.AddButton("TakePart", "research_take_part", Palette.LeftTileBody, new Vector2(-190, -40), 340, ShowConsent);
        }

        card.AddButton("Close", "research_close", Palette.CardRaised, new Vector2(190, -40), 340, CloseCard);
    }

    /// <summary>The information-and-consent card.</summary>
    public void ShowConsent()
    {
        // Read once, so the pages and the statement below them come from the same texts.
        var texts = ResearchTexts.Current;
        Show(ResearchCard.Open("ResearchConsentCard", "research_consent_title", new Vector2(960, 660)));
        card!.AddText("Study", PlatformServices.Study.Name, 26, Palette.Gold, 94, 36, bold: true);
        pages = Pages(texts);
        page = 0;
        pageText = card.AddText("Sheet", "", 22, Color.White, 134, 290, alignment: TextAnchor.UpperLeft);
        pageNumber = card.AddText("Page", "", 20, Palette.Soft, 432, 30);
        if (pages.Count > 1)
        {
            card.AddButton("Previous", "research_previous", Palette.CardRaised, new Vector2(-330, -200), 200, () => Turn(-1), 48);
            card.AddButton("Next", "research_next", Palette.CardRaised, new Vector2(330, -200), 200, () => Turn(1), 48);
        }

        card.AddText("Statement", texts.Statement, 23, Color.White, 476, 72, bold: true);
        card.AddButton("Agree", "research_agree", Palette.LeftTileBody, new Vector2(-220, -36), 380, () => Answer(true));
        card.AddButton("Disagree", "research_disagree", Palette.Runner, new Vector2(220, -36), 380, () => Answer(false));
        // Comes last because it fills the Sheet and Page labels, which are created empty above.
        ShowPage();
    }

    /// <summary>Splits the information sheet, the retention line and the contact line into pages of whole sentences.</summary>
    internal static List<string> Pages(ConsentTexts texts)
    {
        var result = new List<string>();
        var current = new System.Text.StringBuilder();
        foreach (var paragraph in (texts.InformationSheet + "\n" + texts.Retention + "\n" + texts.Contact).Split('\n'))
        {
            foreach (var sentence in Sentences(paragraph.Trim()))
            {
                // The extra 1 is the space added after each sentence: with 700 characters on the
                // page, a sentence of 59 still fits (760) and one of 60 starts a new page. A
                // sentence longer than a whole page is not cut; it goes onto an empty page in
                // full.
                if (current.Length > 0 && current.Length + sentence.Length + 1 > PageCharacters)
                {
                    result.Add(current.ToString().TrimEnd());
                    current.Clear();
                }

                current.Append(sentence).Append(' ');
            }

            if (current.Length > 0)
            {
                // Swaps the last separator for a line break. After a blank paragraph that
                // separator is already a line break, so blank lines in the sheet do not add empty
                // lines to the page.
                current.Length--;
                current.Append('\n');
            }
        }

        if (current.ToString().Trim().Length > 0)
        {
            result.Add(current.ToString().TrimEnd());
        }

        // There is at least one page, even for empty texts, because ShowPage indexes the list and
        // Turn clamps to its last index.
        return result.Count == 0 ? [""] : result;
    }

    protected override void OnFirstFrame()
    {
        choicesButton?.SetActive(PlatformServices.Study.AsksConsent);
        if (ResearchConsent.NeedsAnswer)
        {
            // An unattended answer of agreed or declined is recorded without a card; no answer, or
            // another value, leaves the question to the player.
            switch (PlatformServices.Study.UnattendedAnswer)
            {
                case ResearchConsent.Agreed:
                    ResearchConsent.Agree();
                    break;
                case ResearchConsent.Declined:
                    ResearchConsent.Decline();
                    break;
                default:
                    ShowConsent();
                    break;
            }
        }

        // Runs whatever the consent state is, to pick up a withdrawal that an earlier run could
        // not deliver.
        DeliverWithdrawal();
    }

    protected override void OnFrame()
    {
        var problem = PlatformServices.Study.Problem;
        // A study with an unattended answer gets no notice, as nobody may be there to close it.
        if (problem is not null && problem != noticeShown && PlatformServices.Study.UnattendedAnswer is null)
        {
            noticeShown = problem;
            notice?.Close();
            notice = ResearchCard.Open("StudyNoticeCard", "study_problem_title", new Vector2(820, 360));
            notice.AddText("Problem", problem, 23, Color.White, 100, 150);
            var shown = notice;
            notice.AddButton("Ok", "research_close", Palette.CardRaised, new Vector2(0, -36), 300, shown.Close);
        }

        // Show replaces a card without clearing pageText, so the label must be checked for being
        // alive as well as for null. A negative wheel delta turns to the next page.
        if (card is not null && pages.Count > 1 && pageText is not null && EngineObject.IsAlive(pageText) && GameInput.WheelDelta != 0)
        {
            Turn(GameInput.WheelDelta < 0 ? 1 : -1);
        }
    }

    /// <summary>
    /// Shows the stored time in the computer's own time zone: 10:00 UTC reads 12:00 at UTC+2. Text
    /// that does not parse is shown as it is stored.
    /// </summary>
    private static string DateOf(string roundTrip) =>
        DateTime.TryParse(roundTrip, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)
            ? time.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
            : roundTrip;

    private static IEnumerable<string> Sentences(string paragraph)
    {
        var start = 0;
        for (var i = 0; i < paragraph.Length; i++)
        {
            // An end mark counts only before a space or at the end of the paragraph, so "It takes
            // 3.5 minutes. Thank you." gives two sentences and the number stays whole.
            if (paragraph[i] is '.' or '!' or '?' && (i + 1 == paragraph.Length || paragraph[i + 1] == ' '))
            {
                yield return paragraph[start..(i + 1)].Trim();
                start = i + 1;
            }
        }

        // Keeps a tail without an end mark, such as a contact line, which would otherwise be lost.
        if (start < paragraph.Length && paragraph[start..].Trim().Length > 0)
        {
            yield return paragraph[start..].Trim();
        }
    }

    private void Turn(int by)
    {
        // Stops at both ends instead of wrapping: Previous on the first page stays there.
        page = Math.Clamp(page + by, 0, pages.Count - 1);
        ShowPage();
    }

    private void ShowPage()
    {
        pageText!.Text = pages[page];
        pageNumber!.Text = pages.Count > 1 ? ResearchCard.Format("research_page", page + 1, pages.Count) : "";
    }

    private void Answer(bool agreed)
    {
        if (agreed)
        {
            ResearchConsent.Agree();
        }
        else
        {
            ResearchConsent.Decline();
        }

        CloseCard();
    }

    /// <summary>
    /// Changes nothing in the stored answer; only the Confirm button leads to Withdraw.
    /// </summary>
    private void ConfirmWithdrawal()
    {
        Show(ResearchCard.Open("WithdrawCard", "research_withdraw_title", new Vector2(820, 420)));
        card!.AddText("Question", "research_withdraw_question", 25, Color.White, 100, 170, translate: true);
        card.AddButton("Confirm", "research_withdraw_confirm", Palette.Runner, new Vector2(-190, -40), 340, Withdraw);
        card.AddButton("Keep", "research_withdraw_keep", Palette.LeftTileBody, new Vector2(190, -40), 340, CloseCard);
    }

    private void Withdraw()
    {
        // Must come before DeliverWithdrawal, which sends only what it finds in the stored pending
        // record.
        ResearchConsent.Withdraw();
        DeliveryState = "research_deletion_waiting".localized();
        Show(ResearchCard.Open("WithdrawnCard", "research_withdrawn_title", new Vector2(820, 420)));
        card!.AddText("Done", "research_withdrawn_text", 25, Color.White, 100, 130, translate: true);
        var state = card.AddText("Deletion", DeliveryState, 23, Palette.Gold, 240, 70);
        card.AddButton("Close", "research_close", Palette.CardRaised, new Vector2(0, -40), 300, CloseCard);
        // Lets the routine replace the waiting text on this card once the outcome is known.
        DeliverWithdrawal(text => state.Text = text);
    }

    /// <summary>
    /// The new card is already built when the old one is closed, since callers pass the result of
    /// ResearchCard.Open. Callers can rely on card being set afterwards.
    /// </summary>
    private void Show(ResearchCard next)
    {
        card?.Close();
        card = next;
    }

    private void CloseCard()
    {
        card?.Close();
        card = null;
        // Stops the mouse wheel from turning pages once the consent card is gone.
        pageText = null;
    }

    /// <summary>Sends a withdrawal the service has not confirmed yet, once per launch and after a new one.</summary>
    private void DeliverWithdrawal(Action<string>? told = null)
    {
        // One delivery at a time: a call that finds one running, or finds nothing pending, returns
        // without sending and without calling told.
        if (delivery is { IsRunning: true } || StoredRecord.Load<PendingWithdrawal>(PlayerPrefsConstants.PendingWithdrawal) is not { } pending)
        {
            return;
        }

        delivery = StartRoutine(Deliver(pending, told));
    }

    private IEnumerator Deliver(PendingWithdrawal pending, Action<string>? told)
    {
        var sessions = PlatformServices.Endpoints.ResearchData;
        // Without an absolute address nothing is sent, and the pending record stays for a later
        // launch.
        if (!Uri.TryCreate(sessions, UriKind.Absolute, out var sessionsUri))
        {
            Log.Warning("A withdrawal waits to be sent: no research data address is set");
            yield break;
        }

        // Resolving a relative name replaces the last path segment: /api/sessions becomes
        // /api/withdrawals. With a trailing slash, /api/sessions/ would become
        // /api/sessions/withdrawals.
        var address = new Uri(sessionsUri, "withdrawals").AbsoluteUri;
        using var request = EngineWebRequest.PostForm(address, [new("user", pending.userID), new("secret", pending.secret)]);
        yield return request.Send();
        // Anything outside 200 to 299 counts as not delivered. The pending record is left
        // untouched, which is what makes the next launch try again.
        if (request.IsNetworkError || request.IsHttpError || request.StatusCode is < 200 or >= 300)
        {
            Log.Warning($"The withdrawal could not be delivered to {address} ({request.Error ?? request.StatusCode.ToString(CultureInfo.InvariantCulture)}); it is kept and sent again at the next launch");
            DeliveryState = "research_deletion_waiting".localized();
            told?.Invoke(DeliveryState);
            yield break;
        }

        // The success status alone confirms the deletion; the body only supplies the counts, so an
        // unreadable one does not hold back the removal of the pending record.
        var answer = ReadAnswer(request.Text);
        KeyValueStore.Current.DeleteKey(PlayerPrefsConstants.PendingWithdrawal);
        KeyValueStore.Current.Flush();
        Log.Info($"Withdrawal delivered: the research service deleted {answer.records} record(s) and {answer.traces} trace(s) of this installation");
        DeliveryState = ResearchCard.Format("research_deletion_done", answer.records, answer.traces);
        told?.Invoke(DeliveryState);
    }

    /// <summary>
    /// An empty object stands in for a missing body, and malformed JSON gives zero counts instead
    /// of an exception that would end the routine before its cleanup.
    /// </summary>
    private static DeletionAnswer ReadAnswer(string? text)
    {
        try
        {
            return RecordJson.FromJson<DeletionAnswer>(text ?? "{}") ?? new DeletionAnswer();
        }
        catch (FormatException)
        {
            return new DeletionAnswer();
        }
    }

    /// <summary>The service's confirmation of a deletion.</summary>
    [Serializable]
    private sealed class DeletionAnswer
    {
        [Serialized]
        internal long records = 0;

        [Serialized]
        internal long traces = 0;
    }
}

/// <summary>The study's consent texts in the player's language.</summary>
internal static class ResearchTexts
{
    /// <summary>
    /// Looked up on each read, so a card opened after a change of language gets the new texts.
    /// </summary>
    public static ConsentTexts Current => PlatformServices.Study.TextsFor(Localizator.GetLanguage());

    public static string Retention => Current.Retention;
}
