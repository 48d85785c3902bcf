/*
 * Checks the dependencies between the folders of the game assembly, where a folder is the
 * namespace part right after DoodleRelay.Game. Users asks NetArchTest which types of one folder
 * use another, and UsesByFolder asks it for every ordered pair to build a graph. Two tests search
 * that graph for pairs that use each other and for longer cycles, and two more check the base
 * folders and the engine directly.
 */
using System.Reflection;
using DoodleRelay.Engine.Core;
using DoodleRelay.Game.Startup;
using NetArchTest.Rules;

namespace DoodleRelay.Game.Tests.Architecture;

/// <summary>Which folder of the game may lean on which: the cuts made stay made.</summary>
public class ArchitectureTests
{
    /// <summary>
    /// The closing dot keeps types that sit directly in DoodleRelay.Game out of Folders, and
    /// guarantees that the split name has a part at index 2.
    /// </summary>
    private const string Root = "DoodleRelay.Game.";
    private static readonly Assembly Game = typeof(GameScenes).Assembly;

    /// <summary>
    /// A namespace such as DoodleRelay.Game.Save.Inner yields Save, so subfolders count as their
    /// top folder. Types without a namespace become an empty string and drop out.
    /// </summary>
    private static List<string> Folders() =>
        [.. Game.GetTypes().Select(t => t.Namespace ?? "").Where(n => n.StartsWith(Root, StringComparison.Ordinal)).Select(n => n.Split('.')[2]).Distinct().Order(StringComparer.Ordinal)];

    /// <summary>The types of one folder (its subfolders included) that use another folder.</summary>
    private static IReadOnlyList<string> Users(string from, string to)
    {
        // The pattern accepts only a dot or the end after the folder name, so Save does not take
        // in a folder whose name merely begins with Save.
        var result = Types.InAssembly(Game).That().ResideInNamespaceMatching($"^DoodleRelay\\.Game\\.{from}(\\..*)?$")
            .Should().NotHaveDependencyOnAny(Root + to).GetResult();
        // The rule says "does not use", so the types failing it are the users.
        return result.IsSuccessful ? [] : [.. result.FailingTypes.Select(t => t.FullName)];
    }

    [Theory]
    [InlineData("Common")]
    [InlineData("Content")]
    [InlineData("Save")]
    [InlineData("Widgets")]
    public void A_base_folder_stands_on_the_engine_alone(string folder)
    {
        // Base folders are checked against each other too: Save using Common would fail here.
        var reaches = Folders().Where(other => other != folder).SelectMany(other => Users(folder, other).Select(t => $"{t} uses {other}")).ToList();

        Assert.True(reaches.Count == 0, string.Join("\n", reaches));
    }

    /// <summary>For each folder, the other folders it uses.</summary>
    private static Dictionary<string, HashSet<string>> UsesByFolder()
    {
        var folders = Folders();
        return folders.ToDictionary(f => f, f => folders.Where(o => o != f && Users(f, o).Count > 0).ToHashSet(StringComparer.Ordinal));
    }

    [Fact]
    public void Folders_lean_on_each_other_one_way()
    {
        var uses = UsesByFolder();

        // The ordinal comparison reports a pair once, from its smaller name, and not a second time
        // the other way round.
        var mutual = uses.Keys.Order(StringComparer.Ordinal).SelectMany(a => uses[a].Where(b => string.CompareOrdinal(a, b) < 0 && uses[b].Contains(a)).Select(b => $"{a} <-> {b}")).ToList();

        Assert.Empty(mutual);
    }

    [Fact]
    public void No_folder_leans_on_itself_through_others()
    {
        var uses = UsesByFolder();
        var cycles = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();

        // Depth first: a folder met again while it is still on the path closes a cycle.
        void Walk(string folder)
        {
            if (path.Contains(folder))
            {
                // Skipping the lead-in leaves just the loop: on the path A, B, C, meeting B again
                // gives B -> C -> B.
                cycles.Add(string.Join(" -> ", path.SkipWhile(f => f != folder).Append(folder)));
                return;
            }
            // A folder walked before needs no second walk. The path check has to come first,
            // because a folder on the path is also in seen and its cycle would go unreported.
            if (!seen.Add(folder))
            {
                return;
            }
            path.Add(folder);
            foreach (var next in uses[folder].Order(StringComparer.Ordinal))
            {
                Walk(next);
            }
            path.RemoveAt(path.Count - 1);
        }
        foreach (var folder in uses.Keys.Order(StringComparer.Ordinal))
        {
            Walk(folder);
        }

        Assert.True(cycles.Count == 0, string.Join("\n", cycles));
    }

    [Fact]
    public void The_engine_knows_neither_the_game_nor_the_window()
    {
        // GameLoop only picks out the engine assembly. The message below is built even when the
        // rule holds, hence its guard against null failing types.
        var result = Types.InAssembly(typeof(GameLoop).Assembly).Should().NotHaveDependencyOnAny("DoodleRelay.Game", "DoodleRelay.Desktop", "Microsoft.Xna").GetResult();

        Assert.True(result.IsSuccessful, string.Join("\n", result.FailingTypes?.Select(t => t.FullName) ?? []));
    }
}
