namespace TurnLab.Engine.Net;

// Placeholder until the HTTP client lands.
public sealed class WebRequest
{
    public static int InFlightCount => 0;

    public static void CompleteFinished()
    {
    }

    public static bool WaitForInFlight(TimeSpan timeout) => timeout > TimeSpan.Zero;
}
