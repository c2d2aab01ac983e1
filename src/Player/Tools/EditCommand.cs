using System.CommandLine;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;

namespace Fizzbottle.Player.Tools;

/// <summary>
/// "edit FILE --call OBJECT:Component.Operation … [--dry-run] [--content DIR]": loads a scene or a
/// template of content/ with the world in editing mode (destroys at once, mesh holders replaced),
/// runs level-editing tools on it, prints what each returned, and saves the file back through the
/// writer, placements and overrides kept. With --dry-run it prints the change instead. Nothing is
/// written unless every call ran and the result loads again without errors.
/// </summary>
public static class EditCommand
{
    public const string Usage = "usage: edit FILE --call OBJECT-PATH:Component.Operation [--call …] [--dry-run] [--content DIR]";

    /// <summary>Runs "edit" with the flags that follow the verb.</summary>
    public static int Run(string[] args, TextWriter output) => CommandLine.Run(["edit", .. args], output, output);

    internal static Verb Create()
    {
        var verb = new Verb("edit", "Runs level-editing tools on a scene or template of content/ and saves it back; nothing is written unless every call ran and the result loads again.", Usage);
        var file = new Argument<string?>("FILE") { Arity = ArgumentArity.ZeroOrOne, Description = "the scene or template file, inside the content folder" };
        file.TakesNoFlags(verb);
        Option<string[]> calls = Flag.Texts("--call", "OBJECT-PATH:Component.Operation", "run this public operation without arguments of a component (again and again, in order)", "--call needs OBJECT-PATH:Component.Operation");
        Option<bool> dryRun = Flag.Switch("--dry-run", "print the change instead of saving it");
        Option<string?> content = Flag.ContentFolder();
        verb.Add(file);
        verb.Add(calls);
        verb.Add(dryRun);
        verb.Add(content);
        verb.SetAction(result =>
        {
            TextWriter output = result.InvocationConfiguration.Output;
            string[] toCall = result.GetValue(calls) ?? [];
            if (result.GetValue(file) is not { } path || toCall.Length == 0) return verb.Mistake(output, "name the FILE and at least one --call");
            return Edit(path, toCall, result.GetValue(dryRun), result.GetValue(content), output);
        });
        return verb;
    }

    private static int Edit(string file, IReadOnlyList<string> calls, bool dryRun, string? contentDir, TextWriter output)
    {
        ContentProject project = contentDir is null ? ContentProject.LoadFound(GameContent.Types) : ContentProject.Load(contentDir, GameContent.Types);
        if (!TryLocate(project.Root, file, out string relative, out string full, out string reason)) return Fail(output, reason);

        // Read like every level file: a regular file under the cap, never a pipe that would hang the tool.
        byte[]? bytes = ContentFiles.TryRead(project.Root, relative, DataReader.MaxFileBytes, out reason);
        if (bytes is null) return Fail(output, $"{relative} cannot be read: {reason}");
        string original = new StreamReader(new MemoryStream(bytes)).ReadToEnd();
        bool template = relative.StartsWith("templates/", StringComparison.Ordinal);
        if (template && relative.EndsWith(".json", StringComparison.Ordinal) is false) return Fail(output, $"{relative} is not a template file (templates/NAME.json)");
        var world = new World { IsPlaying = false };
        world.Log.AddSink(new ConsoleLogSink(output));
        SceneLoadResult loaded = Load(world, original, template, relative, project.Options, output);
        if (!loaded.Succeeded) return Fail(output, $"{relative} has errors; fix them first (nothing was changed)");

        foreach (string call in calls)
        {
            if (!TryCall(world, call, output, out string? problem)) return Fail(output, $"{problem} (nothing was changed)");
        }
        // What components keep tidy while a level is edited (a mover's reach events, one per destination).
        world.RunEditingHooks();

        var writer = new SceneWriter(project.Settings, project.Assets);
        string saved = template ? writer.SaveTemplate(world, loaded, loaded.Roots[0]) : writer.Save(world, loaded);
        saved = KeepHeaderComments(original, CompactJson.Format(saved));
        SceneLoadResult again = template
            ? LoadAsSceneTemplate(saved, relative, project.Options)
            : Load(new World { IsPlaying = false }, saved, template, relative, project.Options, TextWriter.Null);
        if (!again.Succeeded)
        {
            foreach (ContentProblem p in again.Problems.Errors) output.WriteLine(p.ToString());
            return Fail(output, $"the edited {relative} would not load again; it was left as it was");
        }
        if (dryRun)
        {
            output.Write(LineDiff.Unified(original, saved, relative));
            return 0;
        }
        string temp = full + ".edit-tmp";
        File.WriteAllText(temp, saved);
        File.Move(temp, full, overwrite: true);
        output.WriteLine($"saved {relative}");
        return 0;
    }

    /// <summary>The file as a path relative to content/ and in full; it must lie inside content/.</summary>
    private static bool TryLocate(string root, string file, out string relative, out string full, out string reason)
    {
        relative = file.Replace('\\', '/');
        string asGiven = Path.GetFullPath(file);
        string prefix = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        if (File.Exists(asGiven))
        {
            if (!asGiven.StartsWith(prefix, StringComparison.Ordinal))
            {
                full = string.Empty;
                reason = $"{file} lies outside the content folder {root}; edit only level files inside it";
                return false;
            }
            relative = ContentPaths.Relative(root, asGiven);
        }
        if (!ContentPaths.TryResolve(root, relative, out full, out reason)) return false;
        if (!File.Exists(full))
        {
            reason = $"there is no file {relative} in the content folder {root}";
            return false;
        }
        return true;
    }

    /// <summary>A scene as it is; a template placed alone, as a level places it, so its paths mean what they mean there.</summary>
    private static SceneLoadResult Load(World world, string text, bool template, string relative, LoadOptions options, TextWriter output)
    {
        string scene = template ? $$"""{"objects": [{"template": {{JsonSerializer.Serialize(TemplateName(relative))}}}]}""" : text;
        SceneLoadResult result = SceneLoader.LoadFromString(world, scene, relative, options);
        foreach (ContentProblem p in result.Problems.All) output.WriteLine(p.ToString());
        return result;
    }

    /// <summary>Edited template text placed from inside a scene (a scene's own templates come first), so the check reads the new text, not the file.</summary>
    private static SceneLoadResult LoadAsSceneTemplate(string templateText, string relative, LoadOptions options)
    {
        var body = (JsonObject)JsonNode.Parse(templateText, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        body.Remove("$schema");
        string name = JsonSerializer.Serialize(TemplateName(relative));
        string scene = "{\"templates\": {" + name + ": " + body.ToJsonString() + "}, \"objects\": [{\"template\": " + name + "}]}";
        return SceneLoader.LoadFromString(new World { IsPlaying = false }, scene, relative, options);
    }

    private static string TemplateName(string relative) => relative["templates/".Length..^".json".Length];

    /// <summary>The writer knows no comments: the notes at the top of the file (a designer's guide to it) go back in after "$schema".</summary>
    private static string KeepHeaderComments(string original, string saved)
    {
        var header = new StringBuilder();
        foreach (string line in original.Split('\n').Skip(1))
        {
            string t = line.Trim();
            if (t.StartsWith("\"$schema\"", StringComparison.Ordinal)) continue;
            if (!t.StartsWith("//", StringComparison.Ordinal)) break;
            header.Append("  ").Append(t).Append('\n');
        }
        if (header.Length == 0) return saved;
        int at = saved.IndexOf('\n', saved.IndexOf("\"$schema\"", StringComparison.Ordinal) is var s && s >= 0 ? s : 0);
        return at < 0 ? saved : saved[..(at + 1)] + header + saved[(at + 1)..];
    }

    /// <summary>Runs OBJECT-PATH:Component.Operation, a public operation without arguments of a component of ours.</summary>
    private static bool TryCall(World world, string call, TextWriter output, out string? problem)
    {
        problem = null;
        int colon = call.LastIndexOf(':');
        int dot = colon < 0 ? -1 : call.IndexOf('.', colon);
        if (colon <= 0 || dot < colon + 2 || dot == call.Length - 1)
        {
            problem = $"--call {call} is not OBJECT-PATH:Component.Operation";
            return false;
        }
        string path = call[..colon], typeName = call[(colon + 1)..dot], operation = call[(dot + 1)..];
        if (world.Find(path) is not { } obj)
        {
            problem = $"no object {path} in the file";
            return false;
        }
        Component? component = obj.Components.FirstOrDefault(c => c.GetType().Name == typeName);
        if (component is null)
        {
            problem = $"{path} has no {typeName} (it has {string.Join(", ", obj.Components.Select(c => c.GetType().Name))})";
            return false;
        }
        MethodInfo? method = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == operation && m.GetParameters().Length == 0 && !m.IsSpecialName && m.DeclaringType == component.GetType());
        if (method is null)
        {
            problem = $"{typeName} has no public operation {operation} without arguments";
            return false;
        }
        object? result;
        try
        {
            result = method.Invoke(component, null);
        }
        catch (TargetInvocationException ex)
        {
            problem = $"{path}:{typeName}.{operation} failed: {ex.InnerException?.Message ?? ex.Message}";
            return false;
        }
        output.WriteLine(method.ReturnType == typeof(void) ? $"{path}:{typeName}.{operation} done" : $"{path}:{typeName}.{operation} returned {result ?? "nothing"}");
        return true;
    }

    private static int Fail(TextWriter output, string message)
    {
        output.WriteLine($"edit: {message}");
        return 2;
    }
}
