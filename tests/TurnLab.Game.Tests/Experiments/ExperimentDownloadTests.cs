/*
 * Checks that starting a download again drops the one still running. A local server holds the
 * first request open and answers the second, while both sets of callbacks write to one list. That
 * list must end with the second result alone.
 */
using System.Text;

namespace TurnLab.Game.Tests.Experiments;

public class ExperimentDownloadTests
{
    [Fact]
    public void ARestartedDownloadCancelsTheTransferItReplaces()
    {
        var requests = 0;
        using var server = new LocalHttpServer(async (context, token) =>
        {
            if (Interlocked.Increment(ref requests) == 1)
            {
                // Waits until the request is cancelled, so the first transfer can never finish by
                // itself.
                await Task.Delay(Timeout.Infinite, token);
            }

            var body = Encoding.UTF8.GetBytes("table");
            await context.Response.Body.WriteAsync(body, token);
        });
        ExperimentNetworkManager downloader = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            downloader = new SceneObject("Downloader").AddComponent<ExperimentNetworkManager>();
            downloader.websiteAddress = server.Url("/table.tsv");
        });
        host.WebRequestWaitLimit = TimeSpan.FromSeconds(1);
        var outcomes = new List<string>();

        downloader.BeginLoading(() => outcomes.Add("failed"), () => outcomes.Add("first"));
        host.RunFrame();
        downloader.BeginLoading(() => outcomes.Add("failed"), () => outcomes.Add(downloader.RequstResult));
        host.RunUntil(() => outcomes.Count > 0, 100);
        // Extra frames give a late callback from the replaced download the chance to appear.
        host.RunFrames(2);

        Assert.Equal(["table"], outcomes);
        // The replaced transfer must be gone, not just silent.
        Assert.Equal(0, host.World.Services.Web.InFlightCount);
    }
}
