using TurnLab.Engine.Input;

namespace TurnLab.Engine.Raylib.Input;

/// <summary>
/// One press as the X server reported it: the primary button (<see cref="Key"/> none) or a key,
/// and when it happened on the session's clock. <see cref="Dated"/> is false while the server's
/// clock is not mapped yet: the press is then known only to have happened by <see cref="Latest"/>.
/// <see cref="Stamp"/> is the server's own time on it, in its milliseconds.
/// </summary>
internal readonly record struct RawPress(Key Key, bool Dated, double Earliest, double Latest, double Estimate, double ReadAt, uint Stamp);
