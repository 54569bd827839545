using TurnLab.Engine.Input;
using Sent = TurnLab.Engine.Raylib.PressSelfTest.SentPress;
using Seen = TurnLab.Engine.Raylib.PressSelfTest.ReportedPress;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>How the timing self-test sets the presses the frames reported beside the presses it sent.</summary>
public sealed class PressSelfTestResultTests
{
    /// <summary>
    /// Presses of one kind 40 ms apart, each reported exactly at its moment, except the third,
    /// which never is. Only that one is lost: the reports of the later presses are not shifted
    /// onto the presses before them (which would make every later press 40 ms off and outside
    /// its interval).
    /// </summary>
    [Fact]
    public void ALostPressIsLostAloneAndTheLaterReportsStayWithTheirOwnPresses()
    {
        var sent = new List<Sent>();
        var reported = new List<Seen>();
        for (var i = 0; i < 10; i++)
        {
            var at = 1 + (i * 0.04);
            sent.Add(new Sent(true, at, at + 0.0002));
            if (i != 2)
            {
                reported.Add(new Seen(true, at - 0.0003, at + 0.0004, at + 0.0001, PressClock.DisplayServer, at + 0.01));
            }
        }

        var result = PressSelfTestResult.From(sent, reported, [0.001, 0.001], [0.01, 0.01], 0.0001, 0);

        Assert.Equal((10, 1, 9, 0), (result.Sent, result.Lost, result.Inside, result.Unmatched));
        Assert.All(result.Errors, e => Assert.Equal(0, e));
    }

    /// <summary>A report seen before the press was sent, or of the other kind, is not that press's, and a second report of one press is left over: three reports over here.</summary>
    [Fact]
    public void OnlyAReportOfTheSameKindSeenAfterTheSendingCountsAndASecondOneIsLeftOver()
    {
        List<Sent> sent = [new(true, 1.0, 1.0002), new(false, 1.05, 1.0502)];
        List<Seen> reported =
        [
            new(true, 0.99, 0.991, 0.9905, PressClock.DisplayServer, 0.995),
            new(false, 1.0, 1.0003, 1.0001, PressClock.DisplayServer, 1.01),
            new(false, 1.0499, 1.0504, 1.0501, PressClock.DisplayServer, 1.06),
            new(false, 1.0499, 1.0504, 1.0501, PressClock.Polls, 1.07),
        ];

        var result = PressSelfTestResult.From(sent, reported, [0.001], [0.01], 0.0001, 0);

        Assert.Equal((1, 1, 3), (result.Lost, result.Inside, result.Unmatched));
    }
}
