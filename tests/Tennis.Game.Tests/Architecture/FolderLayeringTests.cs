/*
 * Checks the dependencies between the game's folders, both in the compiled assembly and in the
 * source tree. FolderGraph supplies the folders and the references between them, Row places each
 * folder in the Layers table, and a reference to a higher row fails. One test looks for known
 * references, so that an empty list of violations means something. Another ties each source file's
 * namespace to its directory, because the assembly knows namespaces and not folders.
 */
using System.Text.RegularExpressions;

namespace Tennis.Game.Tests.Architecture;

/// <summary>
/// The game's folders layer: a folder uses only the folders in its own row and the rows below, never one above.
/// A folder that holds no types yet is fine; a folder missing from the table is not.
/// </summary>
public class FolderLayeringTests
{
    /// <summary>The layout, bottom row first. Folders in one row are one unit and may use each other.</summary>
    private static readonly string[][] Layers =
    [
        ["platform"],
        ["persistence"],
        ["physics"],
        ["progression"],
        ["art", "art/flags", "art/sound"],
        ["players/character"],
        ["players"],
        ["match", "match/simulation", "match/stats"],
        ["multiplayer"],
        ["ui/navigation"],
        ["online"],
        ["match_ui"],
        ["ui"],
        ["ui/shop"],
        ["ui/rankings"],
        ["ui/career"],
        ["ui/league", "ui/tournament_menu"],
        ["ui/achievements"],
        ["ui/multiplayer"],
        ["ui/menu"],
        ["dev"],
        [""],
    ];

    /// <summary>
    /// Built on first use and shared, since xUnit creates a new instance of the class for each
    /// test.
    /// </summary>
    private static readonly Lazy<FolderGraph> Graph = new(() => FolderGraph.Read(typeof(GameSetup).Assembly));

    /// <summary>
    /// A larger index is a higher layer, and -1 means not listed. Names must match whole, so
    /// listing art does not cover art/flags.
    /// </summary>
    private static int Row(string folder) => Array.FindIndex(Layers, row => row.Contains(folder));

    [Fact]
    public void Every_folder_with_types_has_a_row()
    {
        var missing = Graph.Value.folders.Where(f => Row(f) < 0).OrderBy(f => f).ToList();
        Assert.True(missing.Count == 0, "Folders missing from the layer table: " + string.Join(", ", missing.Select(f => "'" + f + "'")));
    }

    [Fact]
    public void No_folder_uses_a_folder_above_it()
    {
        // Folders without a row are left out here, as their -1 would pass for the lowest layer;
        // Every_folder_with_types_has_a_row reports them. Equal rows pass. For example, physics
        // (row 2) using match (row 7) would be reported.
        var wrong = Graph.Value.edges
            .Where(e => Row(e.Key.from) >= 0 && Row(e.Key.to) >= 0)
            .Where(e => Row(e.Key.to) > Row(e.Key.from))
            .Select(e => $"{e.Key.from} -> {e.Key.to} ({e.Value})")
            .OrderBy(x => x)
            .ToList();
        Assert.True(wrong.Count == 0, "References up the layer table:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_graph_sees_the_references_it_is_meant_to_judge()
    {
        // A method body, a base type and a field each make an edge.
        Assert.Contains(("match", "physics"), Graph.Value.edges.Keys);
        Assert.Contains(("match_ui", "match"), Graph.Value.edges.Keys);
        Assert.Contains(("", "match"), Graph.Value.edges.Keys);
        // platform is alone in the bottom row, so a reference from it to any other listed folder
        // would point up.
        Assert.DoesNotContain(Graph.Value.edges.Keys, e => e.from == "platform");
    }

    /// <summary>
    /// The root namespace gives an empty folder name. An inner capital starts a new word but a run
    /// of capitals stays together, so MatchUI becomes match_ui and UI becomes ui.
    /// </summary>
    [Theory]
    [InlineData("Tennis.Game", "")]
    [InlineData("Tennis.Game.Match", "match")]
    [InlineData("Tennis.Game.MatchUI", "match_ui")]
    [InlineData("Tennis.Game.UI.Navigation", "ui/navigation")]
    [InlineData("Tennis.Game.Players.Character", "players/character")]
    [InlineData("Tennis.Game.Art.Sound", "art/sound")]
    [InlineData("Tennis.Game.Match.Simulation", "match/simulation")]
    public void A_namespace_names_its_folder(string ns, string folder) => Assert.Equal(folder, FolderGraph.FolderOf(ns));

    [Fact]
    public void Every_game_source_file_is_in_the_namespace_of_its_folder()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "Tennis.Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(game, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            // A file directly under the project gives an empty string, the same value FolderOf
            // returns for the root namespace.
            var folder = Path.GetDirectoryName(rel)!.Replace('\\', '/');
            // The closing semicolon is required, so a namespace with braces is reported like a
            // missing one.
            var declared = Regex.Match(File.ReadAllText(file), @"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);
            if (!declared.Success || FolderGraph.FolderOf(declared.Groups[1].Value) != folder)
                wrong.Add($"{rel}: {(declared.Success ? declared.Groups[1].Value : "no file-scoped namespace")}");
        }
        Assert.True(wrong.Count == 0, "Files whose namespace does not name their folder:\n" + string.Join("\n", wrong));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output directory to the first folder holding Tennis.sln. Above the
        // drive root the parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tennis.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Tennis.sln not found above " + AppContext.BaseDirectory);
    }
}
