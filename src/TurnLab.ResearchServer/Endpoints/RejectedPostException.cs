namespace TurnLab.ResearchServer.Endpoints;

/// <summary>A post that is answered with a client error; the message is the reason the client reads.</summary>
internal sealed class RejectedPostException(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;
}
