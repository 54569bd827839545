using System.Runtime.CompilerServices;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>
/// This project's window tests open their window in the test process, one test at a time, and
/// several send it real presses: the process gets an X server of its own before any test runs,
/// so the windows other test projects open at the same time cannot cover its window or take the
/// keyboard from it, and its windows cannot take theirs.
/// </summary>
internal static class OwnDisplay
{
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The display must be set before the first window opens, whichever test opens it")]
    internal static void Start() => PrivateDisplay.UseInThisProcess();
}
