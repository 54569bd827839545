using System.Globalization;
using TurnLab.Engine.Input;
using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Frontend;

/// <summary>
/// The player's own history: totals, a small chart of the best score of each day played, and the
/// last games with their score, turns and date, newest first. Read from the store when it opens.
/// Escape or the close button closes it.
/// </summary>
public sealed class HistoryCard : Behaviour
{
    /// <summary>The card and the dim behind it; switched off while closed.</summary>
    [Serialized]
    internal SceneObject? card;

    [Serialized]
    internal Label? totals;

    [Serialized]
    internal Label? empty;

    /// <summary>The chart's bars, oldest day first, with the value above and the day below each.</summary>
    [Serialized]
    internal Image[] bars = [];

    [Serialized]
    internal Label[] barValues = [];

    [Serialized]
    internal Label[] barDays = [];

    /// <summary>The tallest a bar grows, in reference units.</summary>
    [Serialized]
    internal float barHeight = 100;

    /// <summary>One row per kept game: date, score, turns.</summary>
    [Serialized]
    internal Label[] dates = [];

    [Serialized]
    internal Label[] scores = [];

    [Serialized]
    internal Label[] turns = [];

    [Serialized]
    internal Button? closeButton;

    private bool closeRequested;

    public bool IsOpen => card is { ActiveSelf: true };

    public void Open()
    {
        if (card is null || IsOpen)
        {
            return;
        }

        closeRequested = false;
        card.SetActive(true);
        Show(GameHistory.Load());
    }

    /// <summary>Closes at the start of the next frame, so the key that closed it is not taken by what is under it too.</summary>
    public void Close() => closeRequested = true;

    protected override void OnCreate()
    {
        closeButton?.OnClick.AddListener(Close);
        Localizator.OnLanguageChanged.Add(RefreshIfOpen);
    }

    protected override void OnDestroy() => Localizator.OnLanguageChanged.Remove(RefreshIfOpen);

    protected override void OnFrame()
    {
        if (!IsOpen)
        {
            return;
        }

        if (closeRequested)
        {
            closeRequested = false;
            card!.SetActive(false);
        }
        else if (GameInput.KeyPressed(Key.Escape))
        {
            Close();
        }
    }

    private void RefreshIfOpen()
    {
        if (!IsDestroyed && IsOpen)
        {
            Show(GameHistory.Load());
        }
    }

    private void Show(GameHistory history)
    {
        var invariant = CultureInfo.InvariantCulture;
        if (totals is not null)
        {
            var average = history.LastGames.Count == 0 ? 0 : history.LastGames.Average(g => g.Score);
            totals.Text = string.Format(invariant, "history_totals".localized(), history.GamesPlayed, history.TurnsTotal, history.BestScore, average.ToString("F1", invariant));
        }

        empty?.SceneObject.SetActive(history.GamesPlayed == 0);
        ShowChart(history.Days);

        // Newest first.
        var games = history.LastGames;
        for (var i = 0; i < dates.Length; i++)
        {
            var shown = i < games.Count;
            var game = shown ? games[games.Count - 1 - i] : null;
            SetRow(dates, i, game?.Date ?? "");
            SetRow(scores, i, game?.Score.ToString(invariant) ?? "");
            SetRow(turns, i, game?.Turns.ToString(invariant) ?? "");
        }
    }

    private void ShowChart(IReadOnlyList<GameHistory.DayBest> days)
    {
        var top = 1;
        foreach (var day in days)
        {
            top = Math.Max(top, day.Best);
        }

        // The latest days, right-aligned, so today's bar is always the last one.
        var first = bars.Length - Math.Min(bars.Length, days.Count);
        for (var i = 0; i < bars.Length; i++)
        {
            var day = i >= first ? days[days.Count - bars.Length + i] : null;
            bars[i].SceneObject.SetActive(day is not null);
            SetRow(barValues, i, day?.Best.ToString(CultureInfo.InvariantCulture) ?? "");
            // "MM/dd" of the invariant "MM/dd/yyyy".
            SetRow(barDays, i, day is null ? "" : day.Day.Length >= 5 ? day.Day[..5] : day.Day);
            if (day is not null)
            {
                var rect = (RectTransform)bars[i].Transform;
                rect.SizeDelta = rect.SizeDelta with { Y = MathF.Max(3, barHeight * day.Best / top) };
            }
        }
    }

    private static void SetRow(Label[] labels, int i, string text)
    {
        if (i < labels.Length)
        {
            labels[i].Text = text;
        }
    }
}
