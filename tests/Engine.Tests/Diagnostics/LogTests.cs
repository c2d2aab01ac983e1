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
        var tail = new LogTail(3);
        var log = new Log();
        log.AddSink(tail);
        foreach (string m in "a b b c c c d d".Split(' ')) log.Info(m);
        Assert.Equal(["b x2", "c x3", "d x2"], tail.Runs.Select(r => $"{r.Entry.Message} x{r.Count}"));
    }
}
