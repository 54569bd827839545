/*
 * Checks how WindowHost.Run reports its outcome: exit code 0 for a completed run, 1 with an error
 * in the log for a failed one, and an exception for sizes or frame counts out of range. Each test
 * builds a world of one scene over fresh RunServices and hands it to Run; where the run is meant
 * to begin, the world is started first and a frame count bounds it. Tests that open a window carry
 * WindowFact, so they are skipped where there is no display.
 */
using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Raylib.Tests;

public sealed class WindowHostTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-host-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void WithoutADisplayTheRunFailsAtOnceWithAClearError()
    {
        // The variables belong to the whole process, so their values are kept here and put back in
        // the finally block, even when an assertion fails.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var services = new RunServices();
        using var log = new CapturingLogSink(services);
        using var world = World.Create([new SceneDefinition("empty", _ => { })], services);
        world.Start();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);

            var exit = WindowHost.Run(world, new WindowOptions { KeepWindowOpen = true, Frames = 1 });

            Assert.Equal(1, exit);
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("DISPLAY is not set", StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>
    /// Each row breaks one value only: zero width, negative height, zero frames. The null frame
    /// count of the first two rows is allowed and is not what throws.
    /// </summary>
    [Theory]
    [InlineData(0, 720, null)]
    [InlineData(1280, -1, null)]
    [InlineData(1280, 720, 0)]
    public void SizesAndFrameCountsMustBePositive(int width, int height, int? frames)
    {
        using var world = World.Create([new SceneDefinition("empty", _ => { })], new RunServices());

        Assert.Throws<ArgumentOutOfRangeException>(() => WindowHost.Run(world, new WindowOptions { KeepWindowOpen = true, Width = width, Height = height, Frames = frames }));
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenIsAnErrorNotACrash()
    {
        // A plain file stands where the screenshot's folder would have to be, so writing below it
        // fails whatever the user's rights are.
        var blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "not a folder");
        var services = new RunServices();
        using var log = new CapturingLogSink(services);
        using var world = World.Create([new SceneDefinition("empty", _ => { })], services);
        world.Start();

        var exit = WindowHost.Run(world, new WindowOptions { KeepWindowOpen = true, Frames = 2, ScreenshotPath = Path.Combine(blocker, "shot.png") });

        Assert.Equal(1, exit);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("The screenshot could not be written to", StringComparison.Ordinal));
    }

    [WindowFact]
    public void AScreenshotGoesIntoANewFolderAfterTheFramesAsked()
    {
        var frames = 0;
        // Neither "new" nor "deeper" exists yet, so both levels have to be created before the
        // picture can be saved.
        var path = Path.Combine(folder, "new", "deeper", "shot.png");
        // OnFrame calls the lambda once per frame, so the captured count shows that Run stepped
        // exactly the 7 frames asked for.
        using var world = World.Create([new SceneDefinition("counting", _ => new SceneObject("counter").AddComponent<FrameCounter>().Counted = () => frames++)], new RunServices());
        world.Start();

        var exit = WindowHost.Run(world, new WindowOptions { KeepWindowOpen = true, Frames = 7, ScreenshotPath = path, Width = 640, Height = 360 });

        Assert.Equal(0, exit);
        Assert.Equal(7, frames);
        var picture = Picture.FromPng(path);
        Assert.Equal((640, 360), (picture.Width, picture.Height));
    }

    private sealed class FrameCounter : Behaviour
    {
        /// <summary>
        /// The empty default lets OnFrame call it without a null check.
        /// </summary>
        public Action Counted { get; set; } = () => { };

        protected internal override void OnFrame() => Counted();
    }
}
