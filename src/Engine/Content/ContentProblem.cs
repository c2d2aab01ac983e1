namespace Fizzbottle.Engine.Content;

/// <summary>How serious a content problem is.</summary>
public enum ProblemSeverity
{
    Warning,
    Error,
}

/// <summary>A located problem in a content file: file, 1-based line and column, JSON path and message.</summary>
public sealed record ContentProblem(ProblemSeverity Severity, string File, int Line, int Column, string JsonPath, string Message)
{
    public bool IsError => Severity == ProblemSeverity.Error;

    /// <summary>"file:line:col: error: message (at $.path)".</summary>
    public override string ToString()
    {
        string level = IsError ? "error" : "warning";
        string at = string.IsNullOrEmpty(JsonPath) ? "" : $" (at {JsonPath})";
        return $"{File}:{Line}:{Column}: {level}: {Message}{at}";
    }
}

/// <summary>Problems collected over one load, in the order found.</summary>
public sealed class ProblemList
{
    private readonly List<ContentProblem> problems = [];

    public IReadOnlyList<ContentProblem> All => problems;

    public bool HasErrors => problems.Exists(p => p.IsError);

    public IEnumerable<ContentProblem> Errors => problems.Where(p => p.IsError);

    public IEnumerable<ContentProblem> Warnings => problems.Where(p => !p.IsError);

    public void Error(DataNode at, string message) => problems.Add(new ContentProblem(ProblemSeverity.Error, at.File, at.Line, at.Column, at.Path, OneLine(message)));

    public void Warning(DataNode at, string message) => problems.Add(new ContentProblem(ProblemSeverity.Warning, at.File, at.Line, at.Column, at.Path, OneLine(message)));

    public void Error(string file, string message, int line = 1, int column = 1, string path = "") =>
        problems.Add(new ContentProblem(ProblemSeverity.Error, file, line, column, path, OneLine(message)));

    public void Warning(string file, string message, int line = 1, int column = 1, string path = "") =>
        problems.Add(new ContentProblem(ProblemSeverity.Warning, file, line, column, path, OneLine(message)));

    // One problem is one line of the check's output, whatever an exception's message holds.
    private static string OneLine(string message)
    {
        if (!message.Any(char.IsControl)) return message;
        return string.Join(' ', message.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Orders the problems by file, line and column, keeping the order found for equal places.</summary>
    public void SortByPosition()
    {
        ContentProblem[] sorted = [.. problems.OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ThenBy(p => p.Column)];
        problems.Clear();
        problems.AddRange(sorted);
    }

    public void Add(ContentProblem problem) => problems.Add(problem);

    public void AddRange(IEnumerable<ContentProblem> more) => problems.AddRange(more);
}
