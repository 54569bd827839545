namespace TurnLab.Engine.Routines;

/// <summary>
/// Something a routine can yield to wait on: the routine resumes in the first routine phase in
/// which <see cref="KeepWaiting"/> is false.
/// </summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
