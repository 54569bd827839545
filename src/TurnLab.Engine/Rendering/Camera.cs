namespace TurnLab.Engine.Rendering;

public sealed class Camera : Behaviour
{
}
