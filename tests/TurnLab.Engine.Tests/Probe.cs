/*
 * Records the engine calls that a behaviour receives, for tests to compare with what they expect.
 * Lifecycle and frame calls go to one static list, which shows their order across objects; trigger
 * and collision calls go to a list of each instance. The static list keeps its entries between
 * tests until one clears it.
 */
using TurnLab.Engine.Physics;

namespace TurnLab.Engine.Tests;

/// <summary>A behaviour that writes every engine call it receives into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public static List<string> Journal { get; } = [];

    /// <summary>
    /// Read at each call, so a label set after AddComponent applies to the calls that follow.
    /// </summary>
    public string Label = "probe";

    public List<string> Triggers { get; } = [];

    protected internal override void OnCreate() => Journal.Add($"{Label}.create");

    protected internal override void OnActivate() => Journal.Add($"{Label}.activate");

    protected internal override void OnDeactivate() => Journal.Add($"{Label}.deactivate");

    protected internal override void OnFirstFrame() => Journal.Add($"{Label}.first");

    protected internal override void OnFrame() => Journal.Add($"{Label}.frame");

    protected internal override void OnDestroy() => Journal.Add($"{Label}.destroy");

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add($"enter {other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Triggers.Add($"exit {other.Name}");

    protected internal override void OnCollisionEnter(Collision collision) => Triggers.Add($"contact {collision.SceneObject.Name}");
}
