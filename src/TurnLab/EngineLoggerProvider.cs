using Microsoft.Extensions.Logging;
using TurnLab.Engine.Logging;

namespace TurnLab;

/// <summary>Sends the embedded research service's log lines into the program's debug log (it outlives the game's world).</summary>
internal sealed class EngineLoggerProvider(DebugLog log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new EngineLogger(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class EngineLogger(DebugLog log, string category) : ILogger
    {
        private const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Information;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = $"[research service] {category}: {formatter(state, exception)}{(exception is null ? "" : $" {exception.Message}")}";

            // A service that cannot start throws to the program, which tells the user in words of
            // its own; the host's report of it goes to the log file only.
            var level = category == HostCategory ? Microsoft.Extensions.Logging.LogLevel.Information : logLevel;
            log.Write(level >= Microsoft.Extensions.Logging.LogLevel.Error ? Engine.Logging.LogLevel.Error : level >= Microsoft.Extensions.Logging.LogLevel.Warning ? Engine.Logging.LogLevel.Warning : Engine.Logging.LogLevel.Information, text);
        }
    }
}
