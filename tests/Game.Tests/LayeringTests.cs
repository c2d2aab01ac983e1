/*
 * Guards the layering of the built assemblies in two ways. One test compares each assembly's
 * reference list with forbidden name prefixes; the other searches the engine's string literals for
 * names of game types, a dependency that no reference list would show.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests;

public class LayeringTests
{
    private static readonly Assembly Engine = typeof(Component).Assembly;
    private static readonly Assembly Game = typeof(GameContent).Assembly;

    /// <summary>
    /// Each row is a layer and a name prefix, so one row also covers every assembly whose name
    /// merely begins with it.
    /// </summary>
    public static TheoryData<string, string> Forbidden => new()
    {
        { "engine", "Fizzbottle.Game" },
        { "engine", "Fizzbottle.Player" },
        { "engine", "Raylib" },
        { "game", "Fizzbottle.Player" },
        { "game", "Raylib" },
        { "game", "Jitter" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_layer_references_nothing_above_it_nor_a_library_it_must_not_touch(string layer, string prefix)
    {
        Assembly assembly = layer == "engine" ? Engine : Game;
        var refs = assembly.GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();

        Assert.DoesNotContain(refs, n => n.StartsWith(prefix, StringComparison.Ordinal));
    }

    [Fact]
    public void The_engine_names_no_game_type_in_its_strings()
    {
        // Nested types (State, Create, MoveType) are plain words; the game's own types are the top-level ones.
        var gameNames = Game.GetTypes().Where(t => !t.IsNested && !t.Name.Contains('<') && t.Namespace?.StartsWith("Fizzbottle.Game", StringComparison.Ordinal) == true)
            .Select(t => t.Name.Split('`')[0]).ToHashSet();
        // The word boundaries keep a type name from matching inside a longer word.
        var pattern = new Regex(@"\b(" + string.Join("|", gameNames.Select(Regex.Escape)) + @")\b");

        using var pe = new PEReader(File.OpenRead(Engine.Location));
        MetadataReader md = pe.GetMetadataReader();
        var hits = new List<string>();
        // Offset 0 of the user string heap holds an empty entry, so the walk starts at 1 and ends
        // when the next handle is nil.
        for (UserStringHandle h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = md.GetNextHandle(h))
        {
            string text = md.GetUserString(h);
            if (pattern.Match(text) is { Success: true } m) hits.Add($"\"{text}\" names {m.Value}");
        }

        // Without enough names the search would prove nothing, so a failed type lookup must not
        // pass as a clean result.
        Assert.True(gameNames.Count > 20, "the game's type names were read");
        Assert.True(hits.Count == 0, string.Join("\n", hits));
    }
}
