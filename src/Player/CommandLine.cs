using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using Fizzbottle.Player.Tools;

namespace Fizzbottle.Player;

/// <summary>
/// The program's command line: a play's flags, or a verb (check, schema, edit) first with its own.
/// Every mistake gives one clear sentence and exit code 2; --help on its own or after a verb shows
/// the generated help.
/// </summary>
public static class CommandLine
{
    private const string ProgramName = "Fizzbottle.Player";

    // No response files ("@file" stays a name) and no bundling: the flags are read as written.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>Runs the program: plays, or runs the verb that comes first. Returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ParseResult parsed = Root(output, errors).Parse(args, Parsing);
        if (parsed.Action is not HelpAction)
        {
            // A verb counts only as the first word: "--mute check" is a play with a stray word.
            if (parsed.CommandResult.Command is Verb verb && args[0] != verb.Name) return PlayMistake(errors, $"unexpected argument {verb.Name}");
            if (FirstMistake(parsed) is { } mistake)
                return parsed.CommandResult.Command is Verb v ? v.Mistake(output, mistake) : PlayMistake(errors, mistake);
        }
        return parsed.Invoke(new InvocationConfiguration
        {
            Output = output,
            Error = errors,
            // Failures surface as they are, and the window handles its own closing.
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        });
    }

    /// <summary>The play's options from <paramref name="args"/>; on a mistake none, and why in <paramref name="error"/>.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var play = new PlayFlags();
        ParseResult parsed = Root(TextWriter.Null, TextWriter.Null, play).Parse(args, Parsing);
        if (parsed.CommandResult.Command is Verb verb)
        {
            error = $"unexpected argument {verb.Name}";
            return null;
        }
        error = FirstMistake(parsed);
        return error is null ? play.Read(parsed, out error) : null;
    }

    private static RootCommand Root(TextWriter output, TextWriter errors, PlayFlags? play = null)
    {
        play ??= new PlayFlags();
        var root = new RootCommand("Plays the levels of the content folder's build list, in a window or headless.") { HelpName = ProgramName };
        // Help as the player always took it, for the verbs too; no "/?" that could be a path, and no version flag.
        root.Options.Clear();
        root.Directives.Clear();
        play.AddTo(root);
        root.Add(new HelpOption("--help", "-h") { Recursive = true });
        root.SetAction(result =>
        {
            PlayerOptions? options = play.Read(result, out string? mistake);
            return options is null ? PlayMistake(errors, mistake!) : Program.Run(options, output, errors);
        });
        root.Add(CheckCommand.Create());
        root.Add(SchemaCommand.Create());
        root.Add(EditCommand.Create());
        return root;
    }

    /// <summary>The first mistake: a flag's own sentence first, else the first word nothing took.</summary>
    private static string? FirstMistake(ParseResult parsed)
    {
        foreach (ParseError e in parsed.Errors)
        {
            if (e.SymbolResult is ArgumentResult or OptionResult) return e.Message;
        }
        if (parsed.UnmatchedTokens.Count > 0) return Flag.Unknown(parsed.CommandResult.Command, parsed.UnmatchedTokens[0]);
        return parsed.Errors.Count > 0 ? parsed.Errors[0].Message : null;
    }

    private static int PlayMistake(TextWriter errors, string mistake)
    {
        errors.WriteLine($"error: {mistake}");
        errors.WriteLine("run with --help to see the options");
        return ExitCodes.Usage;
    }
}
