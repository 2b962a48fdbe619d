using System.Text.RegularExpressions;

namespace Tennis.Game.Tests.Architecture;

/// <summary>
/// The game's folders layer: a folder uses only the folders in the rows below its own, and the few edges that
/// point up are listed with their reason. A folder that holds no types yet is fine; a folder missing from the
/// table is not.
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
        ["match", "match/simulation"],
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

    /// <summary>The references that point up the table, each with why it stays.</summary>
    private static readonly (string from, string to, string why)[] Upward =
    [
        ("players", "match", "a player plays under its match controller and talks to the display through the interfaces the match owns"),
    ];

    private static readonly Lazy<FolderGraph> Graph = new(() => FolderGraph.Read(typeof(GameSetup).Assembly));

    private static int Row(string folder) => Array.FindIndex(Layers, row => row.Contains(folder));

    [Fact]
    public void Every_folder_with_types_has_a_row()
    {
        var missing = Graph.Value.folders.Where(f => Row(f) < 0).OrderBy(f => f).ToList();
        Assert.True(missing.Count == 0, "Folders missing from the layer table: " + string.Join(", ", missing.Select(f => "'" + f + "'")));
    }

    [Fact]
    public void No_folder_uses_a_folder_above_it_except_the_listed_ones()
    {
        var wrong = Graph.Value.edges
            .Where(e => Row(e.Key.from) >= 0 && Row(e.Key.to) >= 0)
            .Where(e => Row(e.Key.to) > Row(e.Key.from) && !Upward.Any(u => u.from == e.Key.from && u.to == e.Key.to))
            .Select(e => $"{e.Key.from} -> {e.Key.to} ({e.Value})")
            .OrderBy(x => x)
            .ToList();
        Assert.True(wrong.Count == 0, "References up the layer table:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_listed_upward_edge_is_still_there_and_points_up()
    {
        foreach (var (from, to, why) in Upward)
        {
            Assert.True(Row(from) >= 0 && Row(to) > Row(from), $"{from} -> {to} does not point up the table");
            bool bothHaveTypes = Graph.Value.folders.Contains(from) && Graph.Value.folders.Contains(to);
            Assert.False(bothHaveTypes && !Graph.Value.edges.ContainsKey((from, to)), $"{from} -> {to} is gone: drop its row ({why})");
        }
    }

    [Fact]
    public void The_graph_sees_the_references_it_is_meant_to_judge()
    {
        // A method body, a base type and a field each make an edge.
        Assert.Contains(("match", "physics"), Graph.Value.edges.Keys);
        Assert.Contains(("match_ui", "match"), Graph.Value.edges.Keys);
        Assert.Contains(("", "match"), Graph.Value.edges.Keys);
        Assert.DoesNotContain(Graph.Value.edges.Keys, e => e.from == "platform");
    }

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
            var folder = Path.GetDirectoryName(rel)!.Replace('\\', '/');
            var declared = Regex.Match(File.ReadAllText(file), @"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);
            if (!declared.Success || FolderGraph.FolderOf(declared.Groups[1].Value) != folder)
                wrong.Add($"{rel}: {(declared.Success ? declared.Groups[1].Value : "no file-scoped namespace")}");
        }
        Assert.True(wrong.Count == 0, "Files whose namespace does not name their folder:\n" + string.Join("\n", wrong));
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tennis.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Tennis.sln not found above " + AppContext.BaseDirectory);
    }
}
