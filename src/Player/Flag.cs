using System.CommandLine;
using System.CommandLine.Parsing;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Player;

/// <summary>
/// The shapes of the program's flags: a switch, or a flag with one value whose mistakes get one
/// sentence of ours. Given twice, a flag's last value counts; a value that starts with "--" is
/// taken as a missing one, so "--scene --mute" names the scene's mistake, not a scene called "--mute".
/// </summary>
internal static class Flag
{
    /// <summary>A flag without a value.</summary>
    public static Option<bool> Switch(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A flag with a text value, such as a file name.</summary>
    public static Option<string?> Text(string name, string helpName, string description, string mistake) =>
        Valued<string?>(name, helpName, description, mistake, text => text);

    /// <summary>A flag with a value read by <paramref name="read"/> (none: the text is wrong).</summary>
    public static Option<T?> Value<T>(string name, string helpName, string description, string mistake, Func<string, T?> read, T? byDefault = null)
        where T : struct
    {
        Option<T?> option = Valued(name, helpName, description, mistake, read);
        // Only for the help text: the program tells a default from a given value by the flag's presence.
        if (byDefault is not null) option.DefaultValueFactory = _ => byDefault;
        return option;
    }

    /// <summary>"--content DIR", the player's and every verb's.</summary>
    public static Option<string?> ContentFolder(string description = "the content folder (else found as the player finds it)") =>
        Text("--content", "DIR", description, "--content needs a folder");

    /// <summary>A flag that may come again and again, each time with a text value.</summary>
    public static Option<string[]> Texts(string name, string helpName, string description, string mistake)
    {
        var option = new Option<string[]>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        option.Validators.Add(result =>
        {
            if (result.Tokens.Count < result.IdentifierTokenCount || result.Tokens.Any(t => t.Value.StartsWith("--", StringComparison.Ordinal))) result.AddError(mistake);
        });
        return option;
    }

    /// <summary>Refuses a flag that <paramref name="command"/> does not know where <paramref name="argument"/> would take it as a name.</summary>
    public static void TakesNoFlags(this Argument argument, Command command) =>
        argument.Validators.Add(result =>
        {
            if (result.Tokens.FirstOrDefault(t => t.Value.StartsWith('-')) is { } flag) result.AddError(Unknown(command, flag.Value));
        });

    /// <summary>Whether the flag is on the command line (a default does not count).</summary>
    public static bool Given(this ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>"unknown flag --fames (did you mean --frames?)", or the same for a stray word.</summary>
    public static string Unknown(Command command, string token)
    {
        string[] flags = command.Options.Where(o => !o.Hidden).SelectMany(o => o.Aliases.Prepend(o.Name)).Where(n => n.StartsWith("--", StringComparison.Ordinal)).ToArray();
        // A known flag left over can only have come after "--", where every word is an argument.
        bool flag = token.StartsWith('-') && !flags.Contains(token);
        string what = flag ? $"unknown flag {token}" : $"unexpected argument {token}";
        string? hint = flag ? Suggest.Nearest(token, flags) : token.StartsWith('-') ? null : Suggest.Nearest(token, command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name));
        return hint is null ? what : $"{what} (did you mean {hint}?)";
    }

    private static Option<T> Valued<T>(string name, string helpName, string description, string mistake, Func<string, T> read)
    {
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = helpName,
            Arity = ArgumentArity.ZeroOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        option.CustomParser = result =>
        {
            T value = default!;
            foreach (Token token in result.Tokens)
            {
                value = token.Value.StartsWith("--", StringComparison.Ordinal) ? default! : read(token.Value);
                if (value is null)
                {
                    result.AddError(mistake);
                    return default!;
                }
            }
            return value;
        };
        // One occurrence without its value; the parser above never hears of it when the flag has a default.
        option.Validators.Add(result =>
        {
            if (result.Tokens.Count < result.IdentifierTokenCount) result.AddError(mistake);
        });
        return option;
    }
}
