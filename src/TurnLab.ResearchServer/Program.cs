/*
 * Runs the service until shutdown, or returns StartAsync's exit code when it yields no app.
 */
using TurnLab.ResearchServer;

var start = await StandaloneService.StartAsync(args);
if (start.App is not { } app)
    return start.ExitCode;
await using (app)
    await app.WaitForShutdownAsync();
return 0;
