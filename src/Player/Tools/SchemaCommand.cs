/*
 * Builds the JSON Schema of the level format from the game's component types and a project's
 * settings, then prints it or writes it to a file. The verb's action passes the parsed option to
 * Write, which picks the settings, gets the text from Generate and returns the exit code.
 */
using System.CommandLine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;

namespace Fizzbottle.Player.Tools;

/// <summary>"schema [--out FILE]": the JSON Schema of the content format, to standard output or a file.</summary>
public static class SchemaCommand
{
    public const string Usage = "usage: schema [--out FILE]";

    /// <summary>Runs "schema" with the flags that follow the verb.</summary>
    public static int Run(string[] args, TextWriter output) => CommandLine.Run(["schema", .. args], output, output);

    internal static Verb Create()
    {
        var verb = new Verb("schema", "Prints the JSON Schema of the level files: components, fields, defaults, ranges, operations, layers and tags.", Usage);
        Option<string?> outFile = Flag.Text("--out", "FILE", "write the schema to FILE instead of standard output", "--out needs a file name");
        verb.Add(outFile);
        verb.SetAction(result => Write(result.GetValue(outFile), result.InvocationConfiguration.Output));
        return verb;
    }

    private static int Write(string? outFile, TextWriter output)
    {
        // Without a content folder the default settings are used, so a schema still comes out.
        string? contentDir = ContentLocator.Find();
        ProjectSettings settings = contentDir is null ? ProjectSettings.Defaults : ContentProject.Load(contentDir, GameContent.Types).Settings;
        string schema = Generate(settings);
        if (outFile is null)
        {
            // Nothing is added to the schema here, so the output can be redirected to a file as it
            // is.
            output.Write(schema);
            return 0;
        }
        // Path and disk errors become a message and exit code 1; other exceptions pass to the
        // caller.
        try
        {
            // Replaces an existing file, but only once the whole text has been generated.
            File.WriteAllText(outFile, schema);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"schema: cannot write {outFile}: {ex.Message}");
            return 1;
        }
        output.WriteLine($"wrote {outFile}");
        return 0;
    }

    /// <summary>The schema text for a project's layers and tags.</summary>
    public static string Generate(ProjectSettings settings) => new SchemaWriter(GameContent.Types, settings).Write();
}
