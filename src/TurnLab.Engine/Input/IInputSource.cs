namespace TurnLab.Engine.Input;

/// <summary>Where a world reads its input from each frame: a window, or a script in the headless host.</summary>
public interface IInputSource
{
    InputFrame Sample();
}
