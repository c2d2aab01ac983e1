using Fizzbottle.Engine.Content;
using Fizzbottle.Game;

namespace Fizzbottle.Player.Tools;

/// <summary>"schema [--out FILE]": the JSON Schema of the content format, to standard output or a file.</summary>
public static class SchemaCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        string? outFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outFile = args[++i];
            else
            {
                output.WriteLine($"schema: unknown argument {args[i]}; usage: schema [--out FILE]");
                return 2;
            }
        }
        string? contentDir = ContentLocator.Find();
        ProjectSettings settings = contentDir is null ? ProjectSettings.Defaults : ContentProject.Load(contentDir, GameContent.Types).Settings;
        string schema = Generate(settings);
        if (outFile is null)
        {
            output.Write(schema);
            return 0;
        }
        try
        {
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
