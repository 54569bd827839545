namespace TurnLab.Engine.Rendering;

public sealed class Renderer : Behaviour
{
}
