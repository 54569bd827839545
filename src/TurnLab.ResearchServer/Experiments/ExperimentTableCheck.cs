using TurnLab.Research.Contract;

namespace TurnLab.ResearchServer.Experiments;

/// <summary>What the game reads from an experiment table, through the game's own reader.</summary>
internal static class ExperimentTableCheck
{
    /// <summary>
    /// The experiments the game would read from <paramref name="text"/>, each name once with the
    /// parameters of its first block; <paramref name="problem"/> says why there are none.
    /// </summary>
    public static IReadOnlyDictionary<string, ExperimentParametersContainer> Read(string text, out string? problem)
    {
        ExperimentParametersContainer[] table;
        try
        {
            table = TsvArrayUtility.FromTsvTo(text);
        }
        // The exceptions the game's download catches for a table it cannot read.
        catch (Exception e) when (e is IndexOutOfRangeException or FormatException or ArgumentException or InvalidOperationException)
        {
            problem = "the game cannot read this table: " + e.Message;
            return new Dictionary<string, ExperimentParametersContainer>();
        }

        var experiments = new Dictionary<string, ExperimentParametersContainer>(StringComparer.Ordinal);
        foreach (var experiment in table.Where(experiment => !experiment.IsEmpty))
            experiments.TryAdd(experiment.Experiment!, experiment);
        problem = experiments.Count > 0
            ? null
            : "the game would read no experiment from this table: it needs at least one line \"Experiment<TAB>NAME\" with a name other than \"NoExperiment\"";
        return experiments;
    }
}
