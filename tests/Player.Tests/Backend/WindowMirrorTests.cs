/*
 * Renders one small scene twice in a real window, with positive and with negated scales, and
 * compares the two screenshots pixel by pixel. The test builds a throwaway content folder; Shoot
 * writes the scene text from Scene into it, runs the player and loads the picture. Both runs share
 * that folder and its one scene file, so they must go one after the other.
 */
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public class WindowMirrorTests
{
    // Balls and a glass of one colour, each scale mirrored the second time: a ball mirrored is the
    // same ball, so it must be lit the same (copies of one mesh, some stretched unevenly, so both the
    // single and the instanced draws are seen, and the glass's own shader).
    private static string Scene(bool mirrored)
    {
        // The sign is pasted before the digits, so 0.9 turns into -0.9. A, B, D and E negate one
        // axis and C all three: an odd number each time, which makes the determinant negative and
        // turns the triangles' winding round.
        string m = mirrored ? "-" : "";
        return $$"""
            {"objects": [
              {"name": "Cam", "position": [0, 0, -4], "components": [{"type": "Camera", "fieldOfView": 50}]},
              {"name": "Sun", "rotation": [40, 30, 0], "components": [{"type": "Light"}]},
              {"name": "A", "position": [-1, 0.8, 0], "scale": [{{m}}0.9, 0.9, 0.9], "components": [{"type": "MeshFilter", "sharedMesh": "Ball"}, {"type": "MeshRenderer", "sharedMaterials": ["Pink"]}]},
              {"name": "B", "position": [0, 0.8, 0], "scale": [0.9, {{m}}0.9, 0.9], "components": [{"type": "MeshFilter", "sharedMesh": "Ball"}, {"type": "MeshRenderer", "sharedMaterials": ["Pink"]}]},
              {"name": "C", "position": [1, 0.8, 0], "scale": [{{m}}0.9, {{m}}0.9, {{m}}0.9], "components": [{"type": "MeshFilter", "sharedMesh": "Ball"}, {"type": "MeshRenderer", "sharedMaterials": ["Pink"]}]},
              {"name": "D", "position": [-0.6, -0.6, 0], "scale": [{{m}}0.9, 0.5, 0.9], "components": [{"type": "MeshFilter", "sharedMesh": "Ball"}, {"type": "MeshRenderer", "sharedMaterials": ["Pink"]}]},
              {"name": "E", "position": [0.6, -0.6, 0], "scale": [{{m}}0.9, 0.9, 0.9], "components": [{"type": "MeshFilter", "sharedMesh": "Ball"}, {"type": "MeshRenderer", "sharedMaterials": ["Glass"]}]}
            ]}
            """;
    }

    private static PngImage Shoot(string content, bool mirrored, bool plain)
    {
        File.WriteAllText(Path.Combine(content, "scenes", "A.json"), Scene(mirrored));
        // The name holds both flags, so a run that wrote nothing cannot pass on the picture of an
        // earlier one.
        string shot = Path.Combine(content, $"shot-{mirrored}-{plain}.png");
        // A fixed frame count and frame time bring both runs to the same moment, so only the
        // scales differ.
        List<string> args = ["--content", content, "--mute", "--screenshot", shot, "--frames", "20", "--frame-time", "0.02", "--msaa", "0"];
        if (plain) args.Add("--plain-draws");
        (int code, string output, string errors) = PlayerProcess.Run(args, underXvfb: true, timeoutSeconds: 240);
        Assert.True(code == 0, $"player exited with {code}\n{output}\n{errors}");
        // Content problems are printed while the player goes on and exits with 0, so the exit code
        // alone would not show a broken asset.
        Assert.DoesNotContain("[error]", output);
        return PngImage.Load(shot);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mirrored_copy_of_a_symmetric_mesh_is_lit_as_the_unmirrored_one(bool plain)
    {
        string content = Directory.CreateTempSubdirectory("fizzbottle-mirror").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            Directory.CreateDirectory(Path.Combine(content, "shaders"));
            // The temp folder is the player's whole content, so the shaders have to be copied into
            // it.
            foreach (string shader in Directory.EnumerateFiles(Path.Combine(PlayerProcess.ContentFolder, "shaders")))
                File.Copy(shader, Path.Combine(content, "shaders", Path.GetFileName(shader)));
            File.WriteAllText(Path.Combine(content, "project.json"), """{"buildList": ["scenes/A.json"], "assets": ["a.json"]}""");
            File.WriteAllText(Path.Combine(content, "a.json"), """
                {"assets": {
                  "Ball": {"kind": "sphere", "radius": 0.5, "segments": 48, "rings": 32},
                  "Pink": {"kind": "material", "colors": {"_Color": "#ff99b8"}},
                  "Glass": {"kind": "material", "shader": "glass"}
                }}
                """);

            PngImage straight = Shoot(content, mirrored: false, plain);
            PngImage mirror = Shoot(content, mirrored: true, plain);

            // Lit inside out, a ball shows its light on the far side: whole areas change.
            int differ = 0;
            for (int y = 0; y < straight.Height; y++)
            {
                for (int x = 0; x < straight.Width; x++)
                {
                    var a = straight[x, y];
                    var b = mirror[x, y];
                    // The three channel differences are summed: 4 steps of 255 in each channel
                    // give 12 and pass, 5 in each give 15 and count.
                    if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 12f / 255f) differ++;
                }
            }
            Assert.True(differ < 300, $"{differ} pixels differ between the mirrored balls and the straight ones");
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
