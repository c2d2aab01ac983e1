/*
 * Checks how log lines reach the sinks: how repeats are folded, what the tail keeps, and that
 * interpolated messages are formatted without allocating. Each test attaches sinks to a fresh Log,
 * writes to it and reads back what the sinks hold. The console sink prints the first line of a run
 * at once and its count only when the run ends, so a test must write a different line or call
 * Flush to see the count.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Engine.Tests.Diagnostics;

public sealed class LogTests
{
    // "e:" marks an error; "=" is where the console sink is flushed (the program ending).
    [Theory]
    [InlineData("a,b,c", "[info] a|[info] b|[info] c")]
    [InlineData("a,a,a,b,a", "[info] a|[info] a (x3)|[info] b|[info] a")]
    [InlineData("tick,tick,tick,tick,=", "[info] tick|[info] tick (x4)")]
    [InlineData("a,e:a,e:a,a", "[info] a|[error] a|[error] a (x2)|[info] a")]
    public void The_console_writes_a_run_of_identical_lines_once_then_its_count(string written, string expected)
    {
        var text = new StringWriter();
        var console = new ConsoleLogSink(text);
        var log = new Log();
        log.AddSink(console);
        foreach (string w in written.Split(','))
        {
            if (w == "=") console.Flush();
            else if (w.StartsWith("e:", StringComparison.Ordinal)) log.Error(w[2..]);
            else log.Info(w);
        }
        Assert.Equal(expected, string.Join("|", text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void The_tail_keeps_the_last_runs_each_with_its_count()
    {
        // The limit of 3 counts runs, not lines: eight lines form four runs, and the oldest, a,
        // drops out.
        var tail = new LogTail(3);
        var log = new Log();
        log.AddSink(tail);
        foreach (string m in "a b b c c c d d".Split(' ')) log.Info(m);
        Assert.Equal(["b x2", "c x3", "d x2"], tail.Runs.Select(r => $"{r.Entry.Message} x{r.Count}"));
    }

    private sealed class Counter : ILogSink
    {
        public int Lines, Characters;

        /// <summary>
        /// Reads just the length and keeps nothing, so the sink adds no allocations of its own to
        /// the measurement.
        /// </summary>
        public void Write(in LogLine line)
        {
            Lines++;
            Characters += line.Text.Length;
        }
    }

    /// <summary>
    /// Logs from inside ToString, so a second message is formatted while the outer one is still
    /// half built. Formatting must cope with this nesting without mixing the two texts.
    /// </summary>
    private sealed class Nested(Log log)
    {
        public override string ToString()
        {
            log.Info($"inner {7}");
            return "outer value";
        }
    }

    [Fact]
    public void Interpolated_lines_keep_their_exact_text_and_make_no_strings()
    {
        var text = new StringWriter();
        var console = new ConsoleLogSink(text);
        var recorder = new LogRecorder();
        var counter = new Counter();
        var tail = new LogTail(4);
        var log = new Log();
        log.AddSink(console);
        log.AddSink(recorder);
        float rate = 0.1f;
        log.Info($"Freeze Rate {rate}");
        log.Info($"Freeze Rate {rate}");
        log.Info($"seen {new Nested(log)} and {12:D3}");
        console.Flush();
        // The inner line finishes first and so comes before the line that triggered it. The
        // recorder gets both repeats in full; folding them is the console's doing.
        Assert.Equal(["Freeze Rate 0.1", "Freeze Rate 0.1", "inner 7", "seen outer value and 012"], recorder.Messages);
        Assert.Equal("[info] Freeze Rate 0.1|[info] Freeze Rate 0.1 (x2)|[info] inner 7|[info] seen outer value and 012",
            string.Join("|", text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)));

        // Lines that change every frame, to a sink that keeps no strings, and one repeated to the console and the tail.
        var quiet = new Log();
        quiet.AddSink(counter);
        var repeated = new Log();
        repeated.AddSink(new ConsoleLogSink(new StringWriter()));
        repeated.AddSink(tail);
        // Three warm-up rounds let one-time costs, such as compiling the methods, fall before the
        // measurement starts.
        for (int i = 0; i < 3; i++)
        {
            quiet.Info($"Freeze Rate {i * 0.01f}");
            repeated.Info($"Freeze Rate {rate}");
        }
        // Counts this thread's allocations only, so tests running in parallel do not disturb it.
        // Anything added between the two readings that allocates makes the test fail.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            quiet.Info($"Freeze Rate {i * 0.01f} at {i}");
            repeated.Info($"Freeze Rate {rate}");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"writing interpolated lines allocated {bytes} bytes");
        // 3 warm-up lines and 200 measured ones, which shows the loop really reached the sink.
        Assert.Equal(203, counter.Lines);
    }
}
