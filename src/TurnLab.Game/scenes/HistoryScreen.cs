/*
 * Lays out the history card and hands its parts to a HistoryCard component; no game data is read
 * here, and the labels for totals, days and games start out empty. Build makes the modal card,
 * then BuildChart and BuildList add their parts to it and store them in arrays on the component,
 * where index i of each parallel array means the same day or the same game. Positions are fixed
 * offsets from the card's edges, y growing downwards, so the chart, the list and the close button
 * must be kept apart by hand.
 */
namespace TurnLab.Game.Scenes;

/// <summary>The history card over the title, on a canvas of its own: totals, the best of each day as a bar chart, the last games.</summary>
internal static class HistoryScreen
{
    private const float ChartTop = 150;
    private const float ChartHeight = 150;
    private const float RowHeight = 22;
    /// <summary>
    /// The chart's box ends at 150 + 180 = 330; the list's caption starts at 338 and its headers at
    /// 370, so raising this value pushes them into the chart.
    /// </summary>
    private const float ListTop = 400;

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 0f);

    public static HistoryCard Build(Scene scene)
    {
        var history = scene.CreateObject("HistoryCard").AddComponent<HistoryCard>();
        var (root, card) = UiFactory.ModalCard(scene, "History", SettingsScreen.SortOrder, new Vector2(900, 690));
        history.card = root;

        UiFactory.LocalizedText(card, "Title", "history_title", 38, Color.White, Top, new Vector2(840, 52), new Vector2(0, 16), bold: true);
        history.totals = UiFactory.Text(card, "Totals", "", 22, Palette.Score, Top, new Vector2(840, 32), new Vector2(0, 72), bold: true);
        history.totals.Alignment = TextAnchor.MiddleCenter;
        var empty = UiFactory.LocalizedText(card, "Empty", "history_empty", 24, Color.White, Top, new Vector2(840, 40), new Vector2(0, 250));
        empty.Alignment = TextAnchor.MiddleCenter;
        history.empty = empty;

        BuildChart(card, history);
        BuildList(card, history);

        var close = UiFactory.Button(card, "Close", "history_close", Palette.Runner, Color.White, new Vector2(0.5f, 1f), new Vector2(200, 48), new Vector2(0, -14));
        history.closeButton = close;
        return history;
    }

    private static void BuildChart(Transform card, HistoryCard history)
    {
        var caption = UiFactory.LocalizedText(card, "ChartCaption", "history_best_per_day", 20, Palette.Soft, TopLeft, new Vector2(400, 30), new Vector2(60, ChartTop - 34), bold: true);
        caption.Alignment = TextAnchor.MiddleLeft;
        // The extra 30 is the strip under the bars that holds the day labels.
        var area = UiFactory.Box(card, "Chart", Palette.CardRaised, Top, new Vector2(800, ChartHeight + 30), new Vector2(0, ChartTop), cornerRadius: 14);
        area.PressTarget = false;
        var slots = GameHistory.DaysKept;
        var slot = 780f / slots;
        var bottom = new Vector2(0f, 1f);
        var (bars, values, days) = (new Image[slots], new Label[slots], new Label[slots]);
        for (var i = 0; i < slots; i++)
        {
            // Centre of slot i, inside a margin of 10 at each side of the 800 wide box. With 10
            // slots a slot is 78 wide, so bar 0 is centred at 49 and spans 25.6 to 72.4.
            var x = 10 + (i * slot) + (slot / 2);
            // Anchored at the bottom left and raised by 30, so the bar stands on the day strip;
            // the height of 10 is only a starting size.
            var bar = UiFactory.Box(area.Transform, $"Bar{i}", Palette.Score, bottom, new Vector2(slot * 0.6f, 10), new Vector2(x - (slot * 0.3f), -30), cornerRadius: 4);
            bar.PressTarget = false;
            bars[i] = bar;
            values[i] = Small(area.Transform, $"Value{i}", x, 2, Color.White);
            days[i] = Small(area.Transform, $"Day{i}", x, ChartHeight + 4, Palette.Soft);
        }

        history.bars = bars;
        history.barValues = values;
        history.barDays = days;
        // A bar of this height, 100, reaches from its base at 150 up to 50, clear of the value
        // labels that end at 24.
        history.barHeight = ChartHeight - 50;
    }

    private static Label Small(Transform parent, string name, float x, float y, Color color)
    {
        // Half the width of 56 is taken off x, so callers pass the centre of the label.
        var label = UiFactory.Text(parent, name, "", 15, color, TopLeft, new Vector2(56, 22), new Vector2(x - 28, y));
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }

    /// <summary>The last games in two columns of ten, newest first: date, score, turns.</summary>
    private static void BuildList(Transform card, HistoryCard history)
    {
        var caption = UiFactory.LocalizedText(card, "ListCaption", "history_last_games", 20, Palette.Soft, TopLeft, new Vector2(400, 30), new Vector2(60, ListTop - 62), bold: true);
        caption.Alignment = TextAnchor.MiddleLeft;
        // Must be even: count / 2 rounds down, so an odd count would leave the last element of
        // each array null.
        var count = GameHistory.LastGamesKept;
        var (dates, scores, turns) = (new Label[count], new Label[count], new Label[count]);
        for (var column = 0; column < 2; column++)
        {
            // Columns start at 60 and 470; each is 200 + 90 + 90 = 380 wide, leaving a gap of 30.
            var left = 60 + (column * 410);
            Cell(card, $"DateHeader{column}", "history_date", left, ListTop - 30, 200, TextAnchor.MiddleLeft, localized: true);
            Cell(card, $"ScoreHeader{column}", "history_score", left + 200, ListTop - 30, 90, TextAnchor.MiddleRight, localized: true);
            Cell(card, $"TurnsHeader{column}", "history_turns", left + 290, ListTop - 30, 90, TextAnchor.MiddleRight, localized: true);
            for (var row = 0; row < count / 2; row++)
            {
                // Fills down the first column before the second: with 20 games, column 1, row 3 is
                // index 13.
                var i = (column * (count / 2)) + row;
                // Ten rows end at 620, just above the close button's top at 628; an eleventh would
                // run under it.
                var y = ListTop + (row * RowHeight);
                dates[i] = Cell(card, $"Date{i}", "", left, y, 200, TextAnchor.MiddleLeft);
                scores[i] = Cell(card, $"Score{i}", "", left + 200, y, 90, TextAnchor.MiddleRight);
                turns[i] = Cell(card, $"Turns{i}", "", left + 290, y, 90, TextAnchor.MiddleRight);
            }
        }

        history.dates = dates;
        history.scores = scores;
        history.turns = turns;
    }

    private static Label Cell(Transform card, string name, string text, float x, float y, float width, TextAnchor alignment, bool localized = false)
    {
        // When localized, text is a key to look up; otherwise it is shown as it stands.
        var label = localized
            ? UiFactory.LocalizedText(card, name, text, 16, Palette.Soft, TopLeft, new Vector2(width, RowHeight), new Vector2(x, y), bold: true)
            : UiFactory.Text(card, name, text, 17, Color.White, TopLeft, new Vector2(width, RowHeight), new Vector2(x, y));
        label.Alignment = alignment;
        return label;
    }
}
