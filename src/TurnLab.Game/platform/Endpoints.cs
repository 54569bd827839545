namespace TurnLab.Game.Platform;

/// <summary>The addresses the game talks to; they come from settings, never from code.</summary>
public sealed record Endpoints(string ExperimentTable, string ResearchData, string Pricing)
{
    public static Endpoints None { get; } = new("", "", "");
}
