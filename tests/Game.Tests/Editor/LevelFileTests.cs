/*
 * Checks that LevelFile replaces a file completely or not at all, and that parsing and formatting
 * the shipped levels gives back the same text. The write test uses a folder of its own, removed by
 * Dispose.
 */
using game;

namespace Game.Tests.Editor;

public class LevelFileWriteTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; the folder does not exist until the first WriteAtomically call,
    /// which therefore has to create it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pairlink-levelfile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void AWriteThatFailsHalfWayLeavesTheOldFileAndNoTemporaryFile()
    {
        var path = Path.Combine(dir, "level.json");
        LevelFile.WriteAtomically(path, "old levels");
        // The callback writes six bytes and then throws, so the failure comes with new content
        // already begun.
        var failure = Assert.Throws<IOException>(() => LevelFile.WriteAtomically(path, stream =>
        {
            stream.Write("new le"u8);
            throw new IOException("disk full");
        }));
        Assert.Equal("disk full", failure.Message);
        Assert.Equal("old levels", File.ReadAllText(path));
        // The folder holds the level file alone, so a leftover temporary file would fail here.
        Assert.Equal([path], Directory.GetFiles(dir));

        // A failed write must not block the next one.
        LevelFile.WriteAtomically(path, "new levels");
        Assert.Equal("new levels", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(dir));
    }

    [Fact]
    public void TheShippedLevelFileIsWrittenBackAsItStands()
    {
        var text = File.ReadAllText(Path.Combine(GameFixture.ShippedResources(), LevelFile.RelativePath));
        Assert.Equal(text, LevelFile.Format(GameLevel.Parse(text)));
    }
}
