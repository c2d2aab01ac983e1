using System.Diagnostics;
using System.Text;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class LinearLoadingTests
{
    private static string Keys(int n)
    {
        var sb = new StringBuilder("""{"objects": [{"name": "A", "components": [{"type": "Gadget", "named": {""");
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append($"\"k{i}\": {i}");
        return sb.Append("}}]}]}").ToString();
    }

    private static string References(int n)
    {
        var sb = new StringBuilder("""{"objects": [""");
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append($$"""{"name": "O{{i}}", "components": [{"type": "Gadget", "target": "O{{(i + 7) % n}}"}]}""");
        return sb.Append("]}").ToString();
    }

    private static string EventCalls(int n)
    {
        var sb = new StringBuilder("""{"objects": [{"name": "A", "components": [{"type": "Gadget", "doneEvent": [""");
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append("""{"target": "A", "operation": "SetActive", "argument": true}""");
        return sb.Append("]}]}]}").ToString();
    }

    private static string ChildOverrides(int n)
    {
        var children = new StringBuilder();
        var overrides = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            children.Append(i == 0 ? "" : ",").Append($$"""{"name": "C{{i}}"}""");
            overrides.Append(i == 0 ? "" : ",").Append($$"""{"name": "C{{i}}", "active": false}""");
        }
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
        var watch = Stopwatch.StartNew();
        (_, SceneLoadResult result) = ContentFixture.Load(json, playing: false);
        watch.Stop();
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
        Seconds(small);

        double smallSeconds = Enumerable.Range(0, 3).Min(_ => Seconds(small));
        double bigSeconds = Seconds(big);

        // Linear is 10, n log n a little more; the quadratic steps this guards against gave 100 and up.
        double ratio = bigSeconds / smallSeconds;
        Assert.True(ratio < 35, $"{shape}: {large} entries took {ratio:0.0} times as long as {large / 10}");
    }
}
