namespace Fizzbottle.Engine.Content;

/// <summary>How serious a content problem is.</summary>
public enum ProblemSeverity
{
    /// <summary>Worth a look; the content still loads.</summary>
    Warning,
    /// <summary>The content is wrong; the part concerned is not made.</summary>
    Error,
}

/// <summary>A located problem in a content file: file, 1-based line and column, JSON path and message.</summary>
public sealed record ContentProblem(ProblemSeverity Severity, string File, int Line, int Column, string JsonPath, string Message)
{
    /// <summary>Whether the problem is an error.</summary>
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

    /// <summary>Every problem, in the order found.</summary>
    public IReadOnlyList<ContentProblem> All => problems;

    /// <summary>Whether any problem is an error.</summary>
    public bool HasErrors => problems.Exists(p => p.IsError);

    /// <summary>The errors, in the order found.</summary>
    public IEnumerable<ContentProblem> Errors => problems.Where(p => p.IsError);

    /// <summary>The warnings, in the order found.</summary>
    public IEnumerable<ContentProblem> Warnings => problems.Where(p => !p.IsError);

    /// <summary>Adds an error located at <paramref name="at"/>; the message is kept to one line.</summary>
    public void Error(DataNode at, string message) => problems.Add(new ContentProblem(ProblemSeverity.Error, at.File, at.Line, at.Column, at.Path, OneLine(message)));

    /// <summary>Adds a warning located at <paramref name="at"/>; the message is kept to one line.</summary>
    public void Warning(DataNode at, string message) => problems.Add(new ContentProblem(ProblemSeverity.Warning, at.File, at.Line, at.Column, at.Path, OneLine(message)));

    /// <summary>Adds an error in <paramref name="file"/> at a 1-based line and column and a JSON path; the message is kept to one line.</summary>
    public void Error(string file, string message, int line = 1, int column = 1, string path = "") =>
        problems.Add(new ContentProblem(ProblemSeverity.Error, file, line, column, path, OneLine(message)));

    /// <summary>Adds a warning in <paramref name="file"/> at a 1-based line and column and a JSON path; the message is kept to one line.</summary>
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

    /// <summary>Adds a problem as it is.</summary>
    public void Add(ContentProblem problem) => problems.Add(problem);

    /// <summary>Adds problems as they are, in order.</summary>
    public void AddRange(IEnumerable<ContentProblem> more) => problems.AddRange(more);
}
