using TurnLab.Engine.Logging;

namespace TurnLab;

/// <summary>
/// Asks the study's research service for its experiment table once at start-up, on the side, so
/// a participant whose computer cannot reach it is told in one line (console, log and a card in
/// the window) instead of finding out never: the records stay pending and go when it answers.
/// </summary>
internal static class StudyServiceProbe
{
    public static Task Start(DesktopSettings settings, DebugLog log)
    {
        if (settings.StudyService.Length == 0 || settings.ExperimentTableAddress.Length == 0)
        {
            return Task.CompletedTask;
        }

        return Task.Run(async () =>
        {
            var problem = await ProblemAsync(settings.ExperimentTableAddress, settings.DownloadTimeLimit).ConfigureAwait(false);
            if (problem is not null)
            {
                settings.Study.Report($"The study's research service at {settings.StudyService} cannot be reached ({problem}); records are kept on this computer and sent when it can be.");
                DesktopRun.TellStudyProblem(settings.Study, log);
            }
        });
    }

    /// <summary>Lets a check still under way say its line before the run ends, waiting a second at most.</summary>
    public static async Task FinishAsync(Task probe)
    {
        try
        {
            await probe.WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }
    }

    private static async Task<string?> ProblemAsync(string address, TimeSpan timeLimit)
    {
        using var client = new HttpClient { Timeout = timeLimit };
        try
        {
            using var answer = await client.GetAsync(new Uri(address), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return answer.IsSuccessStatusCode ? null : $"it answered {(int)answer.StatusCode} {answer.ReasonPhrase}";
        }
        catch (HttpRequestException e)
        {
            return e.Message;
        }
        catch (TaskCanceledException)
        {
            return $"no answer within {timeLimit.TotalSeconds:0.#} s";
        }
    }
}
