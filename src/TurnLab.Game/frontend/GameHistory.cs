using System.Globalization;

namespace TurnLab.Game.Frontend;

/// <summary>
/// The player's own history on this computer: the last games (score, turns, when), the best
/// score of each day played, and totals. Kept in the store under its own key, so it needs no
/// research service to be read.
/// </summary>
/// <remarks>The fields are persisted by name in this order; add new ones at the end.</remarks>
[Serializable]
public sealed class GameHistory
{
    public const string StoreKey = "GameHistory";
    public const int LastGamesKept = 20;
    public const int DaysKept = 14;

    // Dates in the invariant form of the game's records: month/day/year, 24-hour time.
    internal const string GameDateFormat = "MM/dd/yyyy HH:mm";
    internal const string DayFormat = "MM/dd/yyyy";

    [Serialized]
    private List<PlayedGame> lastGames = [];

    [Serialized]
    private List<DayBest> days = [];

    [Serialized]
    private int gamesPlayed;

    [Serialized]
    private long turnsTotal;

    [Serialized]
    private int bestScore;

    /// <summary>The last games, oldest first; at most <see cref="LastGamesKept"/>.</summary>
    public IReadOnlyList<PlayedGame> LastGames => lastGames;

    /// <summary>The best score of each day played, oldest first; at most the last <see cref="DaysKept"/> days played.</summary>
    public IReadOnlyList<DayBest> Days => days;

    public int GamesPlayed => gamesPlayed;

    public long TurnsTotal => turnsTotal;

    public int BestScore => bestScore;

    /// <summary>The stored history; an empty one when none is stored or it cannot be read (kept aside then, see the log).</summary>
    public static GameHistory Load()
    {
        var history = StoredRecord.Load<GameHistory>(StoreKey) ?? new GameHistory();

        // Lists missing from a damaged or older record come back empty, never absent.
        history.lastGames ??= [];
        history.days ??= [];
        history.lastGames.RemoveAll(g => g is null);
        history.days.RemoveAll(d => d is null || d.Day.Length == 0);
        return history;
    }

    /// <summary>Adds one finished game at <paramref name="endedAt"/> (local time) and saves.</summary>
    public void Add(int score, int turns, DateTime endedAt)
    {
        lastGames.Add(new PlayedGame { Score = score, Turns = turns, Date = endedAt.ToString(GameDateFormat, CultureInfo.InvariantCulture) });
        if (lastGames.Count > LastGamesKept)
        {
            lastGames.RemoveRange(0, lastGames.Count - LastGamesKept);
        }

        var day = endedAt.ToString(DayFormat, CultureInfo.InvariantCulture);
        if (days.Count > 0 && days[^1].Day == day)
        {
            days[^1].Best = Math.Max(days[^1].Best, score);
        }
        else
        {
            days.Add(new DayBest { Day = day, Best = score });
            if (days.Count > DaysKept)
            {
                days.RemoveRange(0, days.Count - DaysKept);
            }
        }

        gamesPlayed += 1;
        turnsTotal += turns;
        bestScore = Math.Max(bestScore, score);
        StoredRecord.Save(StoreKey, this);
    }

    /// <summary>One game: its score, its turns and when it ended.</summary>
    [Serializable]
    public sealed class PlayedGame
    {
        [Serialized]
        private int score;

        [Serialized]
        private int turns;

        [Serialized]
        private string date = "";

        public int Score { get => score; set => score = value; }

        public int Turns { get => turns; set => turns = value; }

        public string Date { get => date ?? ""; set => date = value; }
    }

    /// <summary>The best score of one day.</summary>
    [Serializable]
    public sealed class DayBest
    {
        [Serialized]
        private string day = "";

        [Serialized]
        private int best;

        /// <summary>The day, "MM/dd/yyyy"; empty in a damaged record.</summary>
        public string Day { get => day ?? ""; set => day = value; }

        public int Best { get => best; set => best = value; }
    }
}
