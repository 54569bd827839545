/*
 * Pins down how a command line is split between launch options and settings. LaunchOptions.Parse
 * reads the options it knows and passes setting arguments on, which DesktopSettings.Load and From
 * turn into typed values. A bad option is refused with an ArgumentException, while an unreadable
 * setting value costs only a warning.
 */
namespace TurnLab.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void FlagsValuesAndSettingsAreToldApart()
    {
        // A setting may come as one argument with an equals sign or as a name followed by its
        // value; both forms are kept unchanged and in order. The -4 after --seed counts as its
        // value despite the leading dash.
        var options = LaunchOptions.Parse(["--headless", "--autoplay", "--frames", "100000", "--scene", "Game", "--Endpoints:ResearchData=http://10.0.0.5/sessions", "--DataFolder", "/tmp/x", "--seed", "-4"]);

        Assert.True(options.Headless);
        Assert.True(options.Autoplay);
        Assert.Equal(100000, options.Frames);
        Assert.Equal("Game", options.Scene);
        Assert.Equal(-4, options.Seed);
        Assert.Equal(["--Endpoints:ResearchData=http://10.0.0.5/sessions", "--DataFolder", "/tmp/x"], options.SettingArguments);
        Assert.Equal(144, LaunchOptions.Parse(["timing", "--fps", "144"]).FramesPerSecond);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--sloppiness", "2")]
    [InlineData("--headles")]
    [InlineData("--Window:Width")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless", "turn-times")]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "1001")]
    [InlineData("--fps", "60", "--uncapped")]
    [InlineData("--headless", "--fps", "30")]
    public void BadCommandLinesAreRefusedWithAReason(params string[] args)
    {
        // Assert.Throws accepts this exact type only, so a derived ArgumentOutOfRangeException
        // would fail the case.
        var error = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void SettingsComeFromTheCommandLineAndBadValuesKeepTheirDefaults()
    {
        var warnings = new List<string>();
        var config = DesktopSettings.Load(["--Http:TimeLimitSeconds=2.5", "--Window:Width=wide", "--Endpoints:ExperimentTable=https://example.org/table.tsv"]);

        var settings = DesktopSettings.From(config, warnings.Add);

        Assert.Equal(TimeSpan.FromSeconds(2.5), settings.DownloadTimeLimit);
        // "wide" is not a number, so the width stays at 1280 and exactly one warning names the
        // key.
        Assert.Equal(1280, settings.WindowWidth);
        Assert.Equal("https://example.org/table.tsv", settings.ExperimentTableAddress);
        Assert.Single(warnings, w => w.Contains("Window:Width", StringComparison.Ordinal));
    }
}
