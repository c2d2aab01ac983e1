/*
 * Checks the start-up compilation from two sides. One test takes a snapshot of the game's static
 * fields before and after Prepare and uses a probe class to see whether an initialiser ran; the
 * other counts what the runtime still compiles at a first call. The nested types are probes that
 * Prepare meets because this assembly is handed to it.
 */
using System.Reflection;
using System.Runtime;
using Fizzbottle.Player.Tools;

namespace Fizzbottle.Player.Tests.Tools;

/// <summary>The start-up compilation: it must compile the code a frame will need, and change nothing.</summary>
// Compares every static field of the game before and after, so nothing may run beside it: this
// assembly runs its tests one at a time.
public class CodeWarmUpTests
{
    [Fact]
    public void Warming_up_runs_no_type_initialiser_and_leaves_every_static_of_the_game_as_it_was()
    {
        IReadOnlyList<Assembly> game = CodeWarmUp.GameAssemblies();
        Assert.Contains(typeof(Game.LevelManager).Assembly, game);
        Assert.Contains(typeof(Engine.World).Assembly, game);
        Dictionary<FieldInfo, object?> before = Statics(game);

        // This assembly is added so that HasInitialiser passes through the warm-up too; had its
        // initialiser run, the count checked next would be 1.
        int prepared = CodeWarmUp.Prepare([.. game, typeof(CodeWarmUpTests).Assembly]);

        Assert.True(prepared > 1000, $"only {prepared} methods were prepared");
        Assert.Equal(0, InitialiserRuns.Count);
        Dictionary<FieldInfo, object?> after = Statics(game);
        // Equals decides: a reference type without its own Equals counts as unchanged while the
        // field holds the same object.
        var changed = before.Where(kv => !Equals(kv.Value, after[kv.Key])).Select(kv => $"{kv.Key.DeclaringType}.{kv.Key.Name}").ToList();
        Assert.True(changed.Count == 0, "the warm-up changed " + string.Join(", ", changed));
    }

    [Fact]
    public void After_the_warm_up_an_interface_call_to_an_override_compiles_nothing_more()
    {
        CodeWarmUp.Prepare([typeof(CodeWarmUpTests).Assembly]);
        // Created before the first count, so that only the call through the interface is measured.
        IStep step = new LateStep();

        // Counting this thread alone keeps out methods the runtime compiles in the background.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int result = step.Run(20);
        long compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(210, result);
        Assert.True(compiled == 0, $"{compiled} methods were compiled at the first call");
    }

    // Reading a static through reflection runs its type's initialiser: both snapshots do, so they compare alike.
    private static Dictionary<FieldInfo, object?> Statics(IEnumerable<Assembly> assemblies)
    {
        var values = new Dictionary<FieldInfo, object?>();
        foreach (Assembly assembly in assemblies.Where(a => a.GetName().Name?.StartsWith("Fizzbottle", StringComparison.Ordinal) == true))
        {
            // A static field of an open generic type has no single value to read, so such types
            // are left out.
            foreach (Type type in assembly.GetTypes().Where(t => !t.ContainsGenericParameters))
            {
                foreach (FieldInfo field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Constants cannot change.
                    if (field.IsLiteral) continue;
                    values[field] = field.GetValue(null);
                }
            }
        }
        return values;
    }

    public interface IStep
    {
        int Run(int n);
    }

    private sealed class LateStep : IStep
    {
        public int Run(int n)
        {
            int sum = 0;
            for (int i = 1; i <= n; i++) sum += i;
            return sum;
        }
    }

    private static class InitialiserRuns
    {
        public static int Count;
    }

    /// <summary>
    /// Nothing reads Stamp, so Bump runs only if something forces this type's initialiser. The
    /// counter lives in a class of its own, where reading it does not trigger that.
    /// </summary>
    private static class HasInitialiser
    {
        public static readonly int Stamp = Bump();

        private static int Bump() => ++InitialiserRuns.Count;
    }
}
