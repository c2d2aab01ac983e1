/*
 * Checks the warnings LevelCheck gives when event lists in level data call each other in a circle.
 * Counter and Increment build the JSON for objects whose countChangedEvent calls Increment on
 * another object, and Loops loads that JSON, runs the check and returns the loop warnings. The
 * tests compare the path named in each warning, the number of warnings for tangled or separate
 * loops, and the behaviour on a very long ring.
 */
using System.Globalization;
using System.Text;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Engine.Tests.Content;

public class WiringLoopCheckTests
{
    private static List<string> Loops(string objects)
    {
        (_, SceneLoadResult result) = ContentFixture.Load($$"""{"objects": [{{objects}}]}""", playing: false);
        // A failed load would leave wiring out and make a "no loop" result meaningless, so loading
        // must succeed first.
        Assert.True(result.Succeeded, ContentFixture.Problems(result));
        var problems = new ProblemList();
        LevelCheck.Run(result, "level.json", new ContentTypes([typeof(Gadget).Assembly], []), problems);
        // Other warnings from the check are dropped, so the counts in the tests concern loops
        // alone.
        return [.. problems.Warnings.Select(p => p.Message).Where(m => m.StartsWith("wiring loop: ", StringComparison.Ordinal))];
    }

    /// <summary>
    /// The calls argument is the inside of a JSON array: empty for none, or several Increment
    /// results joined by commas.
    /// </summary>
    private static string Counter(string name, string calls) =>
        $$"""{"name": "{{name}}", "components": [{"type": "CounterText", "countChangedEvent": [{{calls}}]}]}""";

    private static string Increment(string target) =>
        $$"""{"target": "{{target}}", "component": "CounterText", "operation": "Increment"}""";

    /// <summary>
    /// The third value is the expected path, which ends on the list it began with, or null where no
    /// warning may appear.
    /// </summary>
    public static TheoryData<string, string, string?> Wirings => new()
    {
        {
            "two objects whose lists call each other",
            Counter("X", Increment("Y")) + ", " + Counter("Y", Increment("X")),
            "CounterText.countChangedEvent on X → CounterText.countChangedEvent on Y → CounterText.countChangedEvent on X"
        },
        {
            "a slider whose change list sets its own value",
            """{"name": "S", "components": [{"type": "Slider", "onValueChanged": [{"target": "S", "component": "Slider", "operation": "NormalizedValue", "argument": 0.5}]}]}""",
            "Slider.onValueChanged on S → Slider.onValueChanged on S"
        },
        {
            "a chain that calls on without coming back",
            Counter("X", Increment("Y")) + ", " + Counter("Y", Increment("Z")) + ", " + Counter("Z", ""),
            null
        },
    };

    [Theory]
    [MemberData(nameof(Wirings))]
    public void A_loop_across_objects_is_warned_once_naming_it(string what, string objects, string? loop)
    {
        List<string> warnings = Loops(objects);

        // The semicolon after the path makes sure the warning names no further step.
        if (loop is null) Assert.True(warnings.Count == 0, what + ": " + string.Join("\n", warnings));
        else Assert.StartsWith("wiring loop: " + loop + ";", Assert.Single(warnings));
    }

    [Fact]
    public void Two_separate_loops_are_two_warnings_and_lists_sharing_one_knot_are_one()
    {
        // X and Y call each other; Y also calls Z, which calls X: one knot. P and Q are a loop of their own.
        string objects = string.Join(", ",
            Counter("X", Increment("Y")),
            Counter("Y", Increment("X") + ", " + Increment("Z")),
            Counter("Z", Increment("X")),
            Counter("P", Increment("Q")),
            Counter("Q", Increment("P")));

        List<string> warnings = Loops(objects);

        Assert.Equal(2, warnings.Count);
        // Z belongs to the knot too, but the path named is the short way round, X to Y and back to
        // X.
        Assert.StartsWith("wiring loop: CounterText.countChangedEvent on X → CounterText.countChangedEvent on Y → CounterText.countChangedEvent on X;", warnings[0]);
        Assert.StartsWith("wiring loop: CounterText.countChangedEvent on P →", warnings[1]);
    }

    [Fact]
    public void A_ring_of_thousands_of_objects_is_one_warning_without_exhausting_the_stack()
    {
        // Large enough that a search recursing once per object would risk running out of stack.
        const int n = 20_000;
        var objects = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            if (i > 0) objects.Append(", ");
            // The remainder closes the ring: object 19999 calls (19999 + 1) % 20000, which is C0.
            objects.Append(Counter("C" + i.ToString(CultureInfo.InvariantCulture), Increment("C" + ((i + 1) % n).ToString(CultureInfo.InvariantCulture))));
        }

        string warning = Assert.Single(Loops(objects.ToString()));

        Assert.StartsWith("wiring loop: CounterText.countChangedEvent on C0 → CounterText.countChangedEvent on C1 →", warning);
        // C0 to C7 are written out, C8 to C19998 are the 19991 left out, and C19999 leads back to
        // C0.
        Assert.Contains("on C7 → … 19991 more … → CounterText.countChangedEvent on C19999 → CounterText.countChangedEvent on C0;", warning);
    }
}
