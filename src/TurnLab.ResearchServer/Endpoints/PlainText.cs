using Microsoft.AspNetCore.Http.HttpResults;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// Refusals and failures are answered as one line of plain text: the reason a client logs, and
/// what a person reading the answer with curl sees, without a JSON wrapper around it.
/// </summary>
internal static class PlainText
{
    public static ContentHttpResult Answer(int status, string text) =>
        TypedResults.Text(text, "text/plain; charset=utf-8", statusCode: status);
}
