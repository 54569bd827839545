using System.Data.Common;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// One step of a database's schema: the version it brings the database to, what it does, and the
/// work, run inside the migration's transaction. The first steps also bring up to date the tables
/// of the builds before schemas had versions, so each checks what is there before it changes it.
/// </summary>
internal sealed record SchemaStep(int Version, string Description, Action<DbConnection, DbTransaction, ILogger> Apply);
