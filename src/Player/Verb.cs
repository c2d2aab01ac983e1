using System.CommandLine;

namespace Fizzbottle.Player;

/// <summary>A tool of the program ("check", "schema", "edit"): its flags, and how it words a usage mistake.</summary>
internal sealed class Verb : Command
{
    public Verb(string name, string description, string usage)
        : base(name, description) => Usage = usage;

    /// <summary>The one-line usage that follows every mistake, such as "usage: schema [--out FILE]".</summary>
    public string Usage { get; }

    /// <summary>Says what is wrong on <paramref name="output"/>, the tool's only stream; the usage-mistake exit code.</summary>
    public int Mistake(TextWriter output, string message)
    {
        output.WriteLine($"{Name}: {message}; {Usage}");
        return ExitCodes.Usage;
    }
}
