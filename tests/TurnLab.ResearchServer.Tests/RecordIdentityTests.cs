using System.Text;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// A record's identity is the hash of its canonical text, and the databases keep the hashes of
/// every record ever stored: if a new version spelled the same content otherwise, a record a
/// game sends again after an update would be stored twice. These hashes were taken once and
/// must never change.
/// </summary>
public sealed class RecordIdentityTests
{
    public static TheoryData<string, string, string> Samples => new()
    {
        {
            "the game's own record",
            Q("{`UserID`:`5b2f0c1e-0000-4000-8000-000000000001`,`ApplicationVersion`:`1.0.3`,`SessionNumber`:4,`Strategy`:`FastSmall`,`StartSessionDate`:`03/15/2025 14:05:09`,`EndSessionDate`:`03/15/2025 14:06:41`,`GameoverCount`:2,`TotalGameScore`:37,`TurningPoints`:12,`PassedTimePeriodsArray`:[1.25,0.5,0.75,2],`DistancesOnTurnArray`:[0.1,0.35,-0.05]}"),
            "93ff9861a8fed5275b87911a78219f504c0644dcc2b5a18845ba414f500124e4"
        },
        {
            "text that needs escaping, nulls and odd number spellings",
            Q("{`UserID`:`a\\`b\\\\c<d>&'e\\u00e9\\u4e2d\\ud83d\\ude00\\n\\t`,`ApplicationVersion`:null,`SessionNumber`:-0,`Strategy`:`+Fast`,`StartSessionDate`:``,`EndSessionDate`:null,`GameoverCount`:2147483647,`TotalGameScore`:-2147483648,`TurningPoints`:0,`PassedTimePeriodsArray`:[5e-1,1E+2,-0.0,1.7976931348623157e308,4.9e-324,0.30000000000000004],`DistancesOnTurnArray`:[]}"),
            "79c12496925d67a94814d9b513e2c9d2a4f22b7f86c24ac7bdabf4549b1a5bb9"
        },
        {
            "extra keys of every kind",
            Q("{`Zeta`:{`b`:[1,`x\\u0000y`,{`c`:null}],`a`:1.50},`Alpha`:`\\u00fc`,`Num`:1e400,`UserID`:`u`,`ApplicationVersion`:`v`,`SessionNumber`:1,`Strategy`:`s`,`StartSessionDate`:`d`,`EndSessionDate`:`e`,`GameoverCount`:1,`TotalGameScore`:1,`TurningPoints`:1,`PassedTimePeriodsArray`:[1],`DistancesOnTurnArray`:[2]}"),
            "03c48c772fea94b02816793384ecbcb8747be44b6576d74bbaf045a68ff4da00"
        },
        {
            "long texts",
            "{\"UserID\":\"" + new string('u', 20_000) + "\",\"ApplicationVersion\":\"1\",\"SessionNumber\":1,\"Strategy\":\"" + string.Concat(Enumerable.Repeat("\u00e9\ud83d\ude00\\\"<", 5_000)) + "\",\"StartSessionDate\":\"d\",\"EndSessionDate\":\"e\",\"GameoverCount\":1,\"TotalGameScore\":1,\"TurningPoints\":1,\"PassedTimePeriodsArray\":[1],\"DistancesOnTurnArray\":[2],\"Notes\":\"" + new string('n', 30_000) + "\"}",
            "e010036431a9a537285d6ea3dc6a3f8f81d44cbb168c28e82f7001cac58b1f63"
        },
    };

    // The records' JSON with ` for each quote, to keep them readable here.
    private static string Q(string json) => json.Replace('`', '"');

    [Theory]
    [MemberData(nameof(Samples))]
    public void TheSameContentKeepsTheHashItWasStoredUnder(string name, string json, string hash)
    {
        var record = SessionRecordParser.Parse(Encoding.UTF8.GetBytes(json));
        var prepared = PreparedRecord.Of(record);

        Assert.True(hash == Convert.ToHexStringLower(prepared.Hash), $"{name}: the hash is now {Convert.ToHexStringLower(prepared.Hash)}");
        Assert.Equal(record.PassedTimePeriodsArray, CanonicalJson.ReadNumbers(Encoding.UTF8.GetString(prepared.PassedTimePeriodsUtf8)));
        Assert.Equal(record.DistancesOnTurnArray, CanonicalJson.ReadNumbers(Encoding.UTF8.GetString(prepared.DistancesOnTurnUtf8)));
    }
}
