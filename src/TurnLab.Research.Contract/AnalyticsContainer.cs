namespace TurnLab.Research.Contract;

/// <summary>
/// One game as the research data service receives it: who played, under which experiment, when,
/// the score figures, the turn times the path was built from and the measured turning distances.
/// A value record; its JSON (fields as keys, in this order) is the wire form.
/// </summary>
[Serializable]
public record struct AnalyticsContainer
{
    public string UserID;
    public string ApplicationVersion;
    public int SessionNumber;
    public string Strategy;
    public string StartSessionDate;
    public string EndSessionDate;
    public int GameoverCount;
    public int TotalGameScore;
    public int TurningPoints;
    public double[] PassedTimePeriodsArray;
    public float[] DistancesOnTurnArray;
}
