/*
 * Guards against load time that grows faster than the data. Four generators write scenes with n
 * entries of one kind, and the theory times each at a size and at a tenth of it. Comparing the two
 * times as a ratio keeps the speed of the machine out of the result. The collection defined first
 * keeps other tests from running at the same time, as their work would disturb the measurement.
 */
using System.Diagnostics;
using System.Text;
using Fizzbottle.Engine.Content;
using Xunit.Abstractions;

namespace Fizzbottle.Engine.Tests.Content;

/// <summary>
/// xUnit reads the setting from this otherwise empty class; the shared name ties it to the test
/// class below.
/// </summary>
[CollectionDefinition(nameof(LinearLoadingTests), DisableParallelization = true)]
public sealed class LinearLoadingCollection;

[Collection(nameof(LinearLoadingTests))]
public class LinearLoadingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Puts n different keys into one object, so comparing each new key with all earlier ones would
    /// show up as quadratic time.
    /// </summary>
    private static string Keys(int n)
    {
        var sb = new StringBuilder("""{"objects": [{"name": "A", "components": [{"type": "Gadget", "named": {""");
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append($"\"k{i}\": {i}");
        return sb.Append("}}]}]}").ToString();
    }

    private static string References(int n)
    {
        var sb = new StringBuilder("""{"objects": [""");
        // Each object targets the one seven places on, wrapping at the end: with n = 3000, O0
        // names O7 and O2995 names O2. Nearly all references therefore point forward.
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append($$"""{"name": "O{{i}}", "components": [{"type": "Gadget", "target": "O{{(i + 7) % n}}"}]}""");
        return sb.Append("]}").ToString();
    }

    private static string EventCalls(int n)
    {
        var sb = new StringBuilder("""{"objects": [{"name": "A", "components": [{"type": "Gadget", "doneEvent": [""");
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append("""{"target": "A", "operation": "SetActive", "argument": true}""");
        return sb.Append("]}]}]}").ToString();
    }

    /// <summary>
    /// Overrides each of n template children by name, so searching the whole child list for every
    /// override would be quadratic.
    /// </summary>
    private static string ChildOverrides(int n)
    {
        var children = new StringBuilder();
        var overrides = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            children.Append(i == 0 ? "" : ",").Append($$"""{"name": "C{{i}}"}""");
            overrides.Append(i == 0 ? "" : ",").Append($$"""{"name": "C{{i}}", "active": false}""");
        }
        // Three dollar signs are needed because the JSON itself has two closing braces in a row,
        // which must stay literal.
        return $$$"""{"templates": {"Big": {"name": "B", "children": [{{{children}}}]}}, "objects": [{"template": "Big", "children": [{{{overrides}}}]}]}""";
    }

    public static TheoryData<string, int> Shapes => new()
    {
        { nameof(Keys), 200_000 },
        { nameof(References), 30_000 },
        { nameof(EventCalls), 100_000 },
        { nameof(ChildOverrides), 30_000 },
    };

    private static double Seconds(string json)
    {
        // Clears garbage from earlier runs first, so that collecting it does not fall into the
        // timed part.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        (_, SceneLoadResult result) = ContentFixture.Load(json, playing: false);
        watch.Stop();
        // Checked after the watch has stopped, so it costs no measured time. A failed load may
        // have skipped work and would make its time meaningless.
        Assert.True(result.Succeeded, string.Join("\n", result.Problems.All.Take(3)));
        return watch.Elapsed.TotalSeconds;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Loading_ten_times_the_data_takes_about_ten_times_as_long(string shape, int large)
    {
        Func<int, string> make = shape switch
        {
            nameof(Keys) => Keys,
            nameof(References) => References,
            nameof(EventCalls) => EventCalls,
            _ => ChildOverrides,
        };
        string small = make(large / 10), big = make(large);
        // An untimed warm-up, so that first-use costs such as JIT compilation do not inflate the
        // small time and hide a bad ratio.
        Seconds(small);

        // Outside disturbance only adds time, so the smallest of several runs is the closest to
        // the true cost.
        double smallSeconds = Enumerable.Range(0, 3).Min(_ => Seconds(small));
        double bigSeconds = Enumerable.Range(0, 2).Min(_ => Seconds(big));

        // Linear is 10, and the collector's work on a bigger heap adds up to about 30 here; the
        // quadratic steps this guards against gave 100 and up.
        double ratio = bigSeconds / smallSeconds;
        output.WriteLine($"{shape}: {large / 10} in {smallSeconds * 1000:0.0} ms, {large} in {bigSeconds * 1000:0.0} ms, ratio {ratio:0.0}");
        Assert.True(ratio < 50, $"{shape}: {large} entries took {ratio:0.0} times as long as {large / 10}");
    }
}
