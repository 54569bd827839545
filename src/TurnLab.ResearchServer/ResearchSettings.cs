/*
 * Builds a ResearchServiceOptions from three keys of the "Research" section; every other option
 * keeps the default set in that class.
 */
namespace TurnLab.ResearchServer;

/// <summary>Reads the standalone service's settings (the "Research" section of the configuration).</summary>
internal static class ResearchSettings
{
    public const string DefaultDatabasePath = "data/research.db";

    public static ResearchServiceOptions Read(IConfiguration configuration)
    {
        var section = configuration.GetSection("Research");
        // A missing key reads as null, and null, empty or blank text gives data/research.db; the
        // other two keys are passed on unchanged.
        var database = section["Database"];
        return new ResearchServiceOptions
        {
            DatabasePath = string.IsNullOrWhiteSpace(database) ? DefaultDatabasePath : database,
            ExperimentTablePath = section["ExperimentTable"],
            PostgresConnectionString = section["PostgreSql"],
        };
    }
}
