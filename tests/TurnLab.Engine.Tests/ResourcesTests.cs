/*
 * Checks that Resources.LoadText searches the added folders in order and refuses names it cannot
 * find inside them. The constructor writes real files under a temporary root and registers two
 * folders; xUnit builds a new instance for each case, and Dispose clears the shared folder list
 * before deleting the files.
 */
using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Tests;

public sealed class ResourcesTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("turnlab-resources-").FullName;
    private readonly string first;
    private readonly string second;

    public ResourcesTests()
    {
        first = Path.Combine(root, "first");
        second = Path.Combine(root, "second");
        Write(first, "translations.tsv", "first tsv");
        Write(first, "Ads/KitSettings.json", "{\"a\":1}");
        Write(first, "notes.md", "exact name");
        Write(second, "translations.txt", "second txt");
        Write(second, "only-second.txt", "from second");
        // Sits beside both folders, so a name that climbs with ".." would reach it if climbing
        // were allowed.
        Write(root, "secret.txt", "outside");
        Resources.ClearFolders();
        Resources.AddFolder(first);
        Resources.AddFolder(second);
    }

    public void Dispose()
    {
        Resources.ClearFolders();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// "translations" stops at the .tsv of the first folder, while "translations.txt" matches no
    /// file there and falls through to the second.
    /// </summary>
    [Theory]
    [InlineData("translations", "first tsv")]
    [InlineData("translations.txt", "second txt")]
    [InlineData("Ads/KitSettings", "{\"a\":1}")]
    [InlineData("notes.md", "exact name")]
    [InlineData("only-second", "from second")]
    public void FindsTheNameInTheFoldersInOrder(string name, string expected)
    {
        Assert.Equal(expected, Resources.LoadText(name));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("../secret")]
    [InlineData("Ads/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void MissingOrEscapingNamesGiveNullAndAWarning(string name)
    {
        // The sink attaches to a run, so the run comes first and is disposed last.
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);

        Assert.Null(Resources.LoadText(name));
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    private static void Write(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
