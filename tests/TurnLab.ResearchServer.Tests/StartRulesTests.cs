/*
 * Starts the standalone service once for each row of settings and compares its exit code and
 * refusal text with what the row expects. BindForms varies the addresses and TokenRules the
 * researcher tokens; in both, an empty text means the service must start. Rows without an
 * environment variable run through InProcessAsync, which stops the service again if it started.
 * The others run the built program through AsProcessAsync, so that the variable reaches only that
 * process. The test class is created anew for each row, so each has its own folder for the
 * database and token files.
 */
using System.Diagnostics;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// What the standalone service refuses before it listens: an address others can reach without a
/// researcher token, in any of the forms the server reads; an address it cannot listen on; and a
/// researcher token that is missing its name or role, repeated, or easy to guess. Each refusal
/// is one line and exit code 2, and names the setting, never the token.
/// </summary>
public sealed class StartRulesTests : IDisposable
{
    /// <summary>
    /// Sits exactly on the limit: 32 hex digits of 4 bits each make 128. Cutting one off, as a row
    /// below does, leaves 124.
    /// </summary>
    private const string GoodToken = "0f3a9c1e7b2d4a6f8e0c1b3d5f7a9e2c";
    /// <summary>
    /// Mixes digits with letters of both cases, about 5.95 bits a character, so its first 22
    /// characters already make about 131 bits.
    /// </summary>
    private const string OtherGoodToken = "Vq7mZ2xK9pL4wR8tN3bH6yJ1cF5dG0sA";

    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-start-rules-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string?, string> BindForms => new()
    {
        // arguments (space-separated), an environment variable NAME=VALUE, what the refusal says (empty: it starts)
        { "--urls http://0.0.0.0:0", null, "http://0.0.0.0:0 (urls), which other machines can reach" },
        { "--urls http://127.0.0.1:0;http://[::]:0", null, "http://[::]:0 (urls), which other machines can reach" },
        { "--urls http://lab-server.example:0", null, "which other machines can reach" },
        { "--http_ports 0", null, "http://*:0 (http_ports), which other machines can reach" },
        { "--https_ports 0", null, "https://*:0 (https_ports), which other machines can reach" },
        { "--Kestrel:Endpoints:Lab:Url=http://+:0", null, "http://+:0 (Kestrel:Endpoints:Lab:Url), which other machines can reach" },
        { "", "HTTP_PORTS=0", "(http_ports), which other machines can reach" },
        { "", "ASPNETCORE_URLS=http://0.0.0.0:0", "(ASPNETCORE_URLS), which other machines can reach" },
        { "", "ASPNETCORE_HTTP_PORTS=0", "(ASPNETCORE_HTTP_PORTS), which other machines can reach" },
        { "--urls http://[::ffff:127.0.0.1]:0", null, "cannot listen on http://[::ffff:127.0.0.1]:0 (urls): it is an IPv4 address written as IPv6" },
        { "--urls http://127.0.0.1:99999", null, "cannot listen on http://127.0.0.1:99999 (urls): it is not an address to listen on" },
        { "--urls ftp://127.0.0.1:0", null, "only http and https can be listened on" },
        { "--http_ports eighty", null, "cannot listen on http://*:eighty (http_ports)" },
        { "--urls http://localhost:0", null, "cannot listen: Dynamic port binding is not supported when binding to localhost" },
        { "--urls http://127.0.0.1:0;http://127.0.0.2:0", null, "" },
        { "--urls http://127.0.0.1:0 --Research:AccessToken=" + GoodToken, null, "" },
    };

    [Theory]
    [MemberData(nameof(BindForms))]
    public async Task AnAddressOthersCanReachWithoutATokenOrOneThatCannotBeListenedOnRefusesBeforeListening(string arguments, string? environment, string refusal)
    {
        // Dropping empty entries matters for rows with no arguments, which would otherwise pass
        // one empty argument. Splitting at spaces also means that no argument in a row can contain
        // one.
        string[] args = [.. arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries), "--Research:Database=" + Path.Combine(folder, "research.db")];
        var (exitCode, output) = environment is null ? await InProcessAsync(args) : await AsProcessAsync(args, environment);

        if (refusal.Length == 0)
        {
            Assert.True(exitCode == 0, output);
            return;
        }
        Assert.Equal(2, exitCode);
        Assert.Contains(refusal, output, StringComparison.Ordinal);
        // The refusal must come before the port is opened. This check and the next one, which
        // looks for the start of a stack trace line, tell most for the separate process, whose
        // whole output is captured.
        Assert.DoesNotContain("Now listening", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The figures follow from length and alphabet: 31 hex digits give 31 * 4 = 124 bits and 38
    /// decimal digits 38 * 3.32 = 126, both under 128. Fifty times the letter a is long enough, yet
    /// refused for its repetition.
    /// </summary>
    public static TheoryData<string[], string> TokenRules => new()
    {
        // settings beside a loopback address, what the refusal says (empty: it starts)
        { ["--Research:AccessToken=a"], "Research:AccessToken: the token is too easy to guess (about 4 bits" },
        { ["--Research:AccessToken= "], "Research:AccessToken: the token holds a space" },
        { ["--Research:AccessToken=" + GoodToken[..31]], "Research:AccessToken: the token is too easy to guess (about 124 bits" },
        { ["--Research:AccessToken=aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"], "too easy to guess" },
        { ["--Research:AccessToken=12345678901234567890123456789012345678"], "too easy to guess (about 126 bits" },
        { ["--Research:AccessToken=" + GoodToken], "" },
        { ["--Research:AccessToken=" + OtherGoodToken[..22]], "" },
        { ["--Research:Researchers:alice:Token=" + GoodToken, "--Research:Researchers:alice:Role=read"], "" },
        { ["--Research:Researchers:alice:Token=" + GoodToken, "--Research:Researchers:alice:Role=write"], "Research:Researchers:alice: the role must be \"read\" or \"manage\", not \"write\"" },
        { ["--Research:Researchers:alice:Token=" + GoodToken], "Research:Researchers:alice: the role must be" },
        { ["--Research:Researchers:alice:Role=read"], "Research:Researchers:alice: the token is empty" },
        { ["--Research:Researchers:alice:Token=short", "--Research:Researchers:alice:Role=read"], "Research:Researchers:alice: the token is too easy to guess" },
        {
            ["--Research:AccessToken=" + GoodToken, "--Research:Researchers:alice:Token=" + GoodToken, "--Research:Researchers:alice:Role=read"],
            "Research:Researchers:alice: the token is the same as researcher's"
        },
        { ["--Research:TokenFile={folder}/tokens"], "" },
        { ["--Research:TokenFile={folder}/bad-tokens"], "bad-tokens line 3: the token is too easy to guess" },
        { ["--Research:TokenFile={folder}/missing"], "Research:TokenFile" },
    };

    [Theory]
    [MemberData(nameof(TokenRules))]
    public async Task EveryResearcherTokenNeedsANameARoleAndAtLeast128Bits(string[] settings, string refusal)
    {
        File.WriteAllText(Path.Combine(folder, "tokens"), $"# the study's researchers\nalice read {GoodToken}\n\nbob manage {OtherGoodToken}\n");
        File.WriteAllText(Path.Combine(folder, "bad-tokens"), $"alice read {GoodToken}\n# bob's is a word\nbob manage password123\n");
        // The rows are static and cannot know the folder made for this instance, so its path
        // replaces {folder} here.
        string[] args = ["--urls", "http://127.0.0.1:0", "--Research:Database=" + Path.Combine(folder, "research.db"), .. settings.Select(s => s.Replace("{folder}", folder, StringComparison.Ordinal))];

        var (exitCode, output) = await InProcessAsync(args);

        if (refusal.Length == 0)
        {
            Assert.True(exitCode == 0, output);
            return;
        }
        Assert.Equal(2, exitCode);
        Assert.Contains(refusal, output, StringComparison.Ordinal);
        Assert.DoesNotContain("password123", output, StringComparison.Ordinal);
        // Looks for the first 31 characters, which catches the whole token as well as the
        // shortened one of the 124 bit row.
        Assert.DoesNotContain(GoodToken[..31], output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the refusal, or an empty text when there is none. A service that did start is
    /// stopped and disposed first, so that it has let go of the database before Dispose deletes the
    /// folder.
    /// </summary>
    private static async Task<(int ExitCode, string Output)> InProcessAsync(string[] args)
    {
        var start = await StandaloneService.StartAsync(args);
        if (start.App is { } app)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        return (start.ExitCode, start.Refusal ?? "");
    }

    /// <summary>The program in a process of its own, for settings that come from its environment.</summary>
    private static async Task<(int ExitCode, string Output)> AsProcessAsync(string[] args, string environment)
    {
        // Redirecting the output and setting the environment both require UseShellExecute to be
        // false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TurnLab.ResearchServer.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var (name, value) = (environment[..environment.IndexOf('=', StringComparison.Ordinal)], environment[(environment.IndexOf('=', StringComparison.Ordinal) + 1)..]);
        start.Environment[name] = value;
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = Process.Start(start)!;
        // Both reads begin before the wait. A process that filled a pipe nobody reads would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // A service that wrongly starts would run on, so it is ended after 60 seconds. The
            // second wait is needed because ExitCode can be read only once the process has gone.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        // The two streams are joined, so a refusal is found whichever one it was written to.
        return (process.ExitCode, await output + await error);
    }
}
