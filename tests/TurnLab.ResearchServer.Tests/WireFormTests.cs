/*
 * Builds one session record with known values, serializes it with the game's serializer and checks
 * the key names and their order against WireForm.Keys. The same JSON, as UTF-8 bytes, then goes
 * through the service's parser and is compared field by field with what was sent, so writer and
 * reader cannot drift apart unnoticed.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using TurnLab.Engine.Serialization;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer.Experiments;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Tests;

/// <summary>The record as the game's serializer writes it is the record the service reads.</summary>
public class WireFormTests
{
    [Fact]
    public void TheGamesRecordWritesTheWireKeysInOrderAndTheServiceReadsEveryField()
    {
        var start = new DateTime(2025, 3, 15, 14, 5, 9, DateTimeKind.Utc);
        var sent = new AnalyticsContainer
        {
            UserID = "5b2f0c1e-0000-4000-8000-000000000001",
            ApplicationVersion = "1.0.3",
            SessionNumber = 4,
            Strategy = "FastSmall",
            StartSessionDate = start.ToString(WireForm.DateFormat, CultureInfo.InvariantCulture),
            EndSessionDate = start.AddSeconds(92).ToString(WireForm.DateFormat, CultureInfo.InvariantCulture),
            GameoverCount = 2,
            TotalGameScore = 37,
            TurningPoints = 12,
            PassedTimePeriodsArray = [1.25, 0.5],
            DistancesOnTurnArray = [0.25f, -0.5f],
        };
        var json = RecordJson.ToJson(sent);

        // Sequence equality checks order as well as names, so adding, renaming or moving a public
        // field without the same change in WireForm.Keys fails here.
        Assert.Equal(typeof(AnalyticsContainer).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name), WireForm.Keys);
        using (var document = JsonDocument.Parse(json))
            Assert.Equal(WireForm.Keys, document.RootElement.EnumerateObject().Select(p => p.Name));

        var read = SessionRecordParser.Parse(Encoding.UTF8.GetBytes(json));
        Assert.Equal(
            (sent.UserID, sent.ApplicationVersion, sent.SessionNumber, sent.Strategy, sent.StartSessionDate, sent.EndSessionDate, sent.GameoverCount, sent.TotalGameScore, sent.TurningPoints),
            (read.UserID, read.ApplicationVersion, read.SessionNumber, read.Strategy, read.StartSessionDate, read.EndSessionDate, read.GameoverCount, read.TotalGameScore, read.TurningPoints));
        Assert.Equal(sent.PassedTimePeriodsArray, read.PassedTimePeriodsArray);
        // The parser yields doubles where the game holds floats. 0.25 and -0.5 are exact in
        // binary, so they compare equal without a tolerance; 0.1f would widen to about
        // 0.1000000015 instead.
        Assert.Equal(sent.DistancesOnTurnArray.Select(d => (double)d), read.DistancesOnTurnArray);
        Assert.False(read.HasExtraFields);
        // The service dates a record by the game's own start, not by its arrival.
        var stored = new StoredSession(1, start.AddDays(3), read);
        // The arrival is set to 18 March, so 15 March 14:05:09 can only come from the record
        // itself.
        Assert.Equal(new DateTimeOffset(start), ExperimentParameterHistory.StartOf(stored));
    }
}
