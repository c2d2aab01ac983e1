/*
 * Finds the repository and its content folder, and starts the built player in a child process,
 * either plainly or under a virtual display. Run and RunScriptUnderXvfb only prepare the start
 * information; both hand it to Wait, which gathers the output, enforces the time limit and returns
 * the exit code. The player's dll is expected beside the test assembly, while the repository is
 * found by climbing from there.
 */
using System.Diagnostics;

namespace Fizzbottle.Player.Tests.Support;

/// <summary>Runs the built player in a child process, so native code never enters the test process.</summary>
public static class PlayerProcess
{
    /// <summary>The repository's root (the folder with Fizzbottle.slnx).</summary>
    public static string RepositoryRoot
    {
        get
        {
            // Climbs from the test's output folder; Parent is null above the drive's root, which
            // ends the loop and leads to the exception.
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Fizzbottle.slnx"))) return d.FullName;
            }
            throw new InvalidOperationException("The tests do not run inside the repository.");
        }
    }

    public static string ContentFolder => Path.Combine(RepositoryRoot, "content");

    /// <summary>
    /// Empty PATH entries are skipped, since combining one with the tool's name would look in the
    /// current directory.
    /// </summary>
    public static bool IsOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    /// <summary>The command that starts the built player (for shell scripts).</summary>
    public static string PlayerCommand => $"dotnet '{Path.Combine(AppContext.BaseDirectory, "Fizzbottle.Player.dll")}'";

    /// <summary>Runs a bash script under a virtual display; returns its exit code and output.</summary>
    public static (int ExitCode, string Output, string Errors) RunScriptUnderXvfb(string script, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo
        {
            FileName = "xvfb-run",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        // ArgumentList passes the whole script as a single argument, so it needs no quoting here.
        // The -a option lets xvfb-run choose a free display number, so runs can overlap.
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "bash", "-c", script }) psi.ArgumentList.Add(a);
        return Wait(psi, timeoutSeconds);
    }

    /// <summary>Starts the player, optionally under a virtual display; returns its exit code and output.</summary>
    public static (int ExitCode, string Output, string Errors) Run(IEnumerable<string> args, bool underXvfb, Action<ProcessStartInfo>? adjust = null, int timeoutSeconds = 120)
    {
        string player = Path.Combine(AppContext.BaseDirectory, "Fizzbottle.Player.dll");
        var psi = new ProcessStartInfo
        {
            FileName = underXvfb ? "xvfb-run" : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (underXvfb)
        {
            // The command to wrap comes last, because the player's path and its arguments are
            // appended next: xvfb-run, its options, dotnet, the dll, then args.
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(player);
        foreach (string a in args) psi.ArgumentList.Add(a);
        // Runs after everything else is set, so a caller can change or extend any of it, such as
        // the environment.
        adjust?.Invoke(psi);
        return Wait(psi, timeoutSeconds);
    }

    private static (int ExitCode, string Output, string Errors) Wait(ProcessStartInfo psi, int timeoutSeconds)
    {
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the player");
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Under xvfb-run the player is a child of the process started here, so killing that
            // process alone could leave it running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the player did not finish in {timeoutSeconds} s");
        }
        // Result waits until both streams have ended, so output written just before the exit is
        // included.
        return (p.ExitCode, output.Result, errors.Result);
    }
}
