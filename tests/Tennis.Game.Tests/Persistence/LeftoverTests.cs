/*
 * Checks that start-up cleaning deletes just the files whose names both begin with a dot and end
 * in ".tmp", and returns how many it removed.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Tests.Persistence;

public class LeftoverTests : GameTestBase
{
    /// <summary>
    /// "notes.tmp" lacks the leading dot and ".hidden" lacks the ending, so each proves that one
    /// half of the pattern is not enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { ".player.bytes.0f3a.tmp", ".carrer.bytes.77.tmp", ".settings.json.1.tmp" }, new[] { "player.bytes", "notes.tmp", ".hidden" })]
    [InlineData(new string[0], new[] { "player.bytes" })]
    public void Temporary_files_of_cut_saves_are_removed_at_start_and_nothing_else(string[] leftovers, string[] others)
    {
        foreach (var name in leftovers.Concat(others)) File.WriteAllBytes(Path.Combine(dataDir, name), new byte[] { 1, 2, 3 });

        Assert.Equal(leftovers.Length, AtomicFile.RemoveLeftovers(dataDir));

        Assert.All(leftovers, n => Assert.False(File.Exists(Path.Combine(dataDir, n))));
        Assert.All(others, n => Assert.True(File.Exists(Path.Combine(dataDir, n))));
    }
}
