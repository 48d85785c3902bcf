using System.Reflection;
using DoodleRelay.Engine.Core;
using DoodleRelay.Game.Startup;
using NetArchTest.Rules;

namespace DoodleRelay.Game.Tests.Architecture;

/// <summary>Which folder of the game may lean on which: the cuts made stay made.</summary>
public class ArchitectureTests
{
    private const string Root = "DoodleRelay.Game.";
    private static readonly Assembly Game = typeof(GameScenes).Assembly;

    private static List<string> Folders() =>
        [.. Game.GetTypes().Select(t => t.Namespace ?? "").Where(n => n.StartsWith(Root, StringComparison.Ordinal)).Select(n => n.Split('.')[2]).Distinct().Order(StringComparer.Ordinal)];

    /// <summary>The types of one folder (its subfolders included) that use another folder.</summary>
    private static IReadOnlyList<string> Users(string from, string to)
    {
        var result = Types.InAssembly(Game).That().ResideInNamespaceMatching($"^DoodleRelay\\.Game\\.{from}(\\..*)?$")
            .Should().NotHaveDependencyOnAny(Root + to).GetResult();
        return result.IsSuccessful ? [] : [.. result.FailingTypes.Select(t => t.FullName)];
    }

    [Theory]
    [InlineData("Common")]
    [InlineData("Content")]
    [InlineData("Save")]
    [InlineData("Widgets")]
    public void A_base_folder_stands_on_the_engine_alone(string folder)
    {
        var reaches = Folders().Where(other => other != folder).SelectMany(other => Users(folder, other).Select(t => $"{t} uses {other}")).ToList();

        Assert.True(reaches.Count == 0, string.Join("\n", reaches));
    }

    [Fact]
    public void Folders_lean_on_each_other_one_way()
    {
        var folders = Folders();
        var uses = folders.ToDictionary(f => f, f => folders.Where(o => o != f && Users(f, o).Count > 0).ToHashSet(StringComparer.Ordinal));

        var mutual = folders.SelectMany(a => uses[a].Where(b => string.CompareOrdinal(a, b) < 0 && uses[b].Contains(a)).Select(b => $"{a} <-> {b}")).ToList();

        Assert.Empty(mutual);
    }

    [Fact]
    public void The_engine_knows_neither_the_game_nor_the_window()
    {
        var result = Types.InAssembly(typeof(GameLoop).Assembly).Should().NotHaveDependencyOnAny("DoodleRelay.Game", "DoodleRelay.Desktop", "Microsoft.Xna").GetResult();

        Assert.True(result.IsSuccessful, string.Join("\n", result.FailingTypes?.Select(t => t.FullName) ?? []));
    }
}
