/*
 * Fails if the game assembly's metadata lists a reference whose name starts with Raylib or Jitter;
 * other references are not checked.
 */
namespace Fizzbottle.Game.Tests;

public class GameAssemblyTests
{
    [Fact]
    public void Game_assembly_references_only_the_engine()
    {
        var refs = typeof(GameAssemblyMarker).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(refs, n => n is not null && (n.StartsWith("Raylib", StringComparison.Ordinal) || n.StartsWith("Jitter", StringComparison.Ordinal)));
    }
}
