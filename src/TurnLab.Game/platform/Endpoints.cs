namespace TurnLab.Game.Platform;

/// <summary>
/// The addresses the game talks to; they come from settings, never from code. Traces go only to
/// a service known to take them; empty keeps none.
/// </summary>
public sealed record Endpoints(string ExperimentTable, string ResearchData, string Pricing, string Traces = "")
{
    public static Endpoints None { get; } = new("", "", "");
}
