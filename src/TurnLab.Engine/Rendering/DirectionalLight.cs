namespace TurnLab.Engine.Rendering;

public sealed class DirectionalLight : Behaviour
{
}
