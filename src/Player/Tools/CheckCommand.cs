/*
 * Checks content without playing it. Run puts the verb in front of the flags and goes through the
 * shared command line, where the verb made by Create parses them and calls Check. Check loads the
 * project, loads each scene into a world of its own, and gathers the problems in one list that
 * decides the exit code.
 */
using System.CommandLine;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;

namespace Fizzbottle.Player.Tools;

/// <summary>
/// "check [--content DIR] [files]": loads every scene of the build list (or the given files) and
/// prints each problem as file:line:col: error|warning: message. Exit code 0 only without errors.
/// </summary>
public static class CheckCommand
{
    public const string Usage = "usage: check [--content DIR] [scene files]";

    /// <summary>Runs "check" with the flags that follow the verb.</summary>
    public static int Run(string[] args, TextWriter output) => CommandLine.Run(["check", .. args], output, output);

    internal static Verb Create()
    {
        var verb = new Verb("check", "Checks every scene of the build list (or the given files): each problem as FILE:LINE:COL: error|warning: message; exit 0 only without errors.", Usage);
        Option<string?> content = Flag.ContentFolder();
        var files = new Argument<string[]>("files") { Arity = ArgumentArity.ZeroOrMore, Description = "scene files to check instead of the build list" };
        files.TakesNoFlags(verb);
        verb.Add(content);
        verb.Add(files);
        // With no files given, Check receives an empty array, which selects the project's own
        // scenes.
        verb.SetAction(result => Check(result.GetValue(content), result.GetValue(files) ?? [], result.InvocationConfiguration.Output));
        return verb;
    }

    private static int Check(string? contentDir, string[] files, TextWriter output)
    {
        ContentProject project = contentDir is null ? ContentProject.LoadFound(GameContent.Types) : ContentProject.Load(contentDir, GameContent.Types);
        var problems = new ProblemList();
        // The project's own problems count too, so the check can fail even when each scene is
        // clean.
        problems.AddRange(project.Problems.All);
        // Files given replace the project's scenes; otherwise the extra scenes are checked after
        // the build list.
        IEnumerable<string> scenes = files.Length > 0 ? files : project.Settings.BuildList.Concat(project.Settings.ExtraScenes);
        int count = 0;
        foreach (string scene in scenes)
        {
            count++;
            // A fresh world for each scene keeps one scene's objects out of the next one's check.
            var world = new World { IsPlaying = false };
            SceneLoadResult result;
            string display = scene;
            // An argument that is no file on disk is passed to the project as a scene of its own.
            if (files.Length > 0 && File.Exists(scene))
            {
                string full = Path.GetFullPath(scene);
                // The trailing separator stops a sibling such as /work/content2 from matching the
                // root /work/content.
                string root = project.Root + Path.DirectorySeparatorChar;
                display = full.StartsWith(root, StringComparison.Ordinal) ? ContentPaths.Relative(project.Root, full) : scene;
                result = SceneLoader.LoadFromFile(world, full, project.Options, display);
            }
            else
            {
                result = project.LoadScene(world, scene);
            }
            problems.AddRange(result.Problems.All);
            // The level check needs built objects, so a scene that yielded no roots reports only
            // its loading problems.
            if (result.Roots.Count > 0) LevelCheck.Run(result, display, project.Types, problems);
        }
        foreach (ContentProblem p in problems.All) output.WriteLine(p.ToString());
        int errors = problems.Errors.Count(), warnings = problems.Warnings.Count();
        output.WriteLine($"checked {count} scene{(count == 1 ? "" : "s")}: {errors} error{(errors == 1 ? "" : "s")}, {warnings} warning{(warnings == 1 ? "" : "s")}");
        if (contentDir is null) output.WriteLine($"content folder: {project.Root}");
        // Warnings are printed and counted but do not fail the check.
        return errors == 0 ? 0 : 1;
    }
}
