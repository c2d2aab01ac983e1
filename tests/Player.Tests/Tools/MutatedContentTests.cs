/*
 * Damages one file of a content copy at a time and requires both the check and the headless player
 * to end with an expected exit code. CsCheck draws each Mutant, Mutate turns it into bytes,
 * CheckSurvives and PlayerSurvives run the commands in process, and the original bytes are put
 * back before the next one. An exception that escapes either command fails the test as well.
 */
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Fizzbottle.Player.Tests.Support;
using Fizzbottle.Player.Tools;

namespace Fizzbottle.Player.Tests.Tools;

public partial class MutatedContentTests
{
    /// <summary>What a careless designer or an attacker might leave in a file.</summary>
    private static readonly byte[][] Payloads =
    [
        .. new[]
        {
            "1e39", "3e38", "-3e38", "2147483647", "-2147483648", "4294967296", "-1", "0", "0.0000001", "null", "true", "[]", "{}",
            "\"\"", "\"\\ud800\"", "\"../../../etc/passwd\"", "\"/etc/passwd\"", "\"Level1\"", "\"BottleStage\"", "[[[[[[[[[[[[[[[[",
            "\"template\": \"BottleStage\",", "\"x\": 1,", ",", ":", "\"", "}", "]",
        }.Select(Encoding.UTF8.GetBytes),
        [0xFF, 0xFE],
        [0xC0, 0xAF],
        [0xED, 0xA0, 0x80],
    ];

    /// <summary>
    /// A problem line has to begin with a file name, line and column, then say error or warning.
    /// </summary>
    private static readonly Regex Located = LocatedLine();

    /// <summary>
    /// Describes a mutation without holding its bytes, so a printed failure is short. At is a
    /// fraction of the file's length, which lets one generator serve files of different sizes.
    /// </summary>
    private sealed record Mutant(string File, int Kind, double At, int Length, int Payload);

    [Fact]
    public void Every_mutant_of_the_shipped_content_loads_or_is_rejected_with_located_problems()
    {
        string content = CopyContent();
        // File systems list files in different orders; sorting gives an index the same file
        // everywhere. The schema is left out of the damage.
        string[] files = [.. Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".schema.json", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(content, f))
            .Order(StringComparer.Ordinal)];
        // The bounds of these generators are inclusive, hence the minus one on both lengths.
        Gen<Mutant> mutants = Gen.Select(Gen.Int[0, files.Length - 1], Gen.Int[0, 4], Gen.Double[0, 1], Gen.Int[1, 64], Gen.Int[0, Payloads.Length - 1])
            .Select((f, kind, at, length, payload) => new Mutant(files[f], kind, at, length, payload));

        // The mutants share one folder, so they have to run on one thread: two at once would
        // damage each other's content.
        mutants.Sample(m =>
        {
            string path = Path.Combine(content, m.File);
            byte[] original = File.ReadAllBytes(path);
            try
            {
                File.WriteAllBytes(path, Mutate(original, m));
                CheckSurvives(content, m);
                PlayerSurvives(content, m);
            }
            finally
            {
                // Restored even when a check throws, so each mutant differs from the shipped
                // content in a single file, also while CsCheck tries smaller variants of a
                // failure.
                File.WriteAllBytes(path, original);
            }
        }, iter: 150, threads: 1, print: m => $"{m}");
    }

    private static void CheckSurvives(string content, Mutant m)
    {
        var output = new StringWriter();
        int code = CheckCommand.Run(["--content", content], output);

        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Errors in the content may give 1; another code means that the command itself failed.
        Assert.True(code is 0 or 1, $"{m}: the check exited with {code}");
        Assert.StartsWith("checked ", lines[^1]);
        Assert.All(lines[..^1], l => Assert.True(Located.IsMatch(l), $"{m}: not a located problem: {l}"));
    }

    private static void PlayerSurvives(string content, Mutant m)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Three frames take the content past loading into a few steps of play. Both playing on and
        // refusing the content are accepted.
        int code = Program.Run(["--headless", "--mute", "--frames", "3", "--frame-time", "0.02", "--content", content], output, errors);

        Assert.True(code is 0 or 2, $"{m}: the player exited with {code}: {errors}");
    }

    private static byte[] Mutate(byte[] bytes, Mutant m)
    {
        // In a file of 100 bytes, At 0.5 and Length 64 give position 50 and a length cut to 50. At
        // 1 the position is the end of the file and the length 0, so the slices stay in range.
        int at = (int)(m.At * bytes.Length);
        int length = Math.Min(m.Length, bytes.Length - at);
        byte[] payload = Payloads[m.Payload];
        // In order: cut a stretch out, insert the payload, replace a number, double a stretch,
        // flip one bit. For the last, Length 10 picks bit 2; at the end of the file a zero byte is
        // added instead.
        return m.Kind switch
        {
            0 => [.. bytes[..at], .. bytes[(at + length)..]],
            1 => [.. bytes[..at], .. payload, .. bytes[at..]],
            2 => ReplaceNumber(bytes, at, payload),
            3 => [.. bytes[..at], .. bytes[at..(at + length)], .. bytes[at..]],
            _ => [.. bytes[..at], (byte)(at < bytes.Length ? bytes[at] ^ (1 << (m.Length % 8)) : 0), .. bytes[Math.Min(at + 1, bytes.Length)..]],
        };
    }

    // The next number literal at or after the position gives way to the payload: values where the
    // designer wrote values, which reach deeper than syntax damage.
    private static byte[] ReplaceNumber(byte[] bytes, int at, byte[] payload)
    {
        // The search looks at bytes, not JSON, so a digit within a string counts too. With no
        // number left, the payload goes to the end of the file.
        int start = Array.FindIndex(bytes, Math.Min(at, bytes.Length), b => b is (byte)'-' or (>= (byte)'0' and <= (byte)'9'));
        if (start < 0) return [.. bytes, .. payload];
        // The whole literal goes: from 12.5 all four bytes are replaced, not just the first digit.
        int end = start + 1;
        while (end < bytes.Length && bytes[end] is (byte)'.' or (byte)'e' or (byte)'E' or (byte)'+' or (byte)'-' or (>= (byte)'0' and <= (byte)'9')) end++;
        return [.. bytes[..start], .. payload, .. bytes[end..]];
    }

    private static string CopyContent()
    {
        string to = Directory.CreateTempSubdirectory("fizz-mutants-").FullName;
        foreach (string file in Directory.EnumerateFiles(PlayerProcess.ContentFolder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(PlayerProcess.ContentFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    [GeneratedRegex(@"^[^\s:][^:]*:\d+:\d+: (error|warning): ")]
    private static partial Regex LocatedLine();
}
