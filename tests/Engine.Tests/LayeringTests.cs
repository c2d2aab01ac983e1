/*
 * Checks that the engine's tests run apart from the game, both on disk beside the test binaries
 * and among the assemblies loaded.
 */
namespace Fizzbottle.Engine.Tests;

public class LayeringTests
{
    [Fact]
    public void The_engine_is_tested_with_no_game_assembly_to_find()
    {
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "Fizzbottle.Game.dll")), "the engine's tests must build and run without the game beside them");
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Fizzbottle.Game");
    }
}
