/*
 * Pins down the experiment parameter record: which names mean no experiment, what a zeroed and a
 * constructed record print, and the names and order of the public fields. Each test builds its own
 * values, and the field test reads the types by reflection.
 */
using System.Reflection;
using TurnLab.Research.Contract;

namespace TurnLab.Game.Tests.Experiments;

public class ExperimentParametersContainerTests
{
    /// <summary>
    /// The match is exact, so another letter case or a trailing space makes it the name of a real
    /// experiment.
    /// </summary>
    [Theory]
    [InlineData("NoExperiment", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("A", false)]
    [InlineData("noexperiment", false)]
    [InlineData("NoExperiment ", false)]
    public void IsEmptyForNoNameEmptyNameOrExactlyNoExperiment(string? name, bool expected)
    {
        Assert.Equal(expected, new ExperimentParametersContainer(name).IsEmpty);
    }

    [Fact]
    public void ZeroRecordIsEmptyAndHoldsZeros()
    {
        // A default value skips the constructor, so the name is null and the numbers are 0 instead
        // of the constructor's 1, 2, 3 and 7.
        var zero = default(ExperimentParametersContainer);

        Assert.True(zero.IsEmpty);
        Assert.Equal(
            "Experiment: , Probability: 0, BoxSize: 0, BoxSpeed: 0, EasyTurn: min: 0, max: 0, HardTurn: min: 0, max: 0",
            zero.ToString());
    }

    [Fact]
    public void ToStringOfConstructedRecordShowsTheDefaults()
    {
        Assert.Equal(
            "Experiment: A, Probability: 1, BoxSize: 1, BoxSpeed: 1, EasyTurn: min: 1, max: 2, HardTurn: min: 3, max: 7",
            new ExperimentParametersContainer("A").ToString());
    }

    [Fact]
    public void ToStringWritesFloatsInShortestInvariantForm()
    {
        // HardTurn is left out on purpose and must keep the constructor's 3 to 7.
        var record = new ExperimentParametersContainer("B")
        {
            Probability = 0.25f,
            BoxSize = 0.1f,
            BoxSpeed = -1.5e-7f,
            EasyTurn = new IntRange(-1, 20),
        };

        Assert.Equal(
            "Experiment: B, Probability: 0.25, BoxSize: 0.1, BoxSpeed: -1.5E-07, EasyTurn: min: -1, max: 20, HardTurn: min: 3, max: 7",
            record.ToString());
    }

    [Fact]
    public void PersistedFieldsKeepTheirNamesAndOrder()
    {
        // The user record stores these by field name, in declaration order.
        static string[] FieldNames(Type type) =>
            [.. type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name)];

        // Renaming, adding or moving a public field fails here, because it would also change the
        // layout of stored user records.
        Assert.Equal(
            ["Experiment", "Probability", "BoxSize", "BoxSpeed", "EasyTurn", "HardTurn"],
            FieldNames(typeof(ExperimentParametersContainer)));
        Assert.Equal(["min", "max"], FieldNames(typeof(IntRange)));
        Assert.Equal(typeof(float), typeof(ExperimentParametersContainer).GetField("Probability")!.FieldType);
    }
}
