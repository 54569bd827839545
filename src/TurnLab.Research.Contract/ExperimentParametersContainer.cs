using System.Globalization;

namespace TurnLab.Research.Contract;

/// <summary>
/// One experiment: its name, its weight in the random assignment, the character's size and speed
/// multiplier, and the size ranges of easy and hard groups of runs. The default value is the zero
/// record (no name, every number 0), which counts as empty.
/// </summary>
/// <remarks>The fields are persisted by name in this order; do not rename or reorder them.</remarks>
[Serializable]
public record struct ExperimentParametersContainer
{
    /// <summary>The name that marks a player without an experiment.</summary>
    public const string NoExperimentName = "NoExperiment";

    public string? Experiment;
    public float Probability;
    public float BoxSize;
    public float BoxSpeed;
    public IntRange EasyTurn;
    public IntRange HardTurn;

    /// <summary>A record with the given name and the default parameters.</summary>
    public ExperimentParametersContainer(string? defaultName)
    {
        Experiment = defaultName;
        Probability = 1f;
        BoxSize = 1f;
        BoxSpeed = 1f;
        EasyTurn = new IntRange(1, 2);
        HardTurn = new IntRange(3, 7);
    }

    /// <summary>True when there is no experiment: no name, an empty name or "NoExperiment".</summary>
    public readonly bool IsEmpty =>
        string.IsNullOrEmpty(Experiment) || string.Equals(Experiment, NoExperimentName, StringComparison.Ordinal);

    public override readonly string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "Experiment: {0}, Probability: {1}, BoxSize: {2}, BoxSpeed: {3}, EasyTurn: {4}, HardTurn: {5}",
            Experiment ?? string.Empty, Probability, BoxSize, BoxSpeed, EasyTurn, HardTurn);
}
