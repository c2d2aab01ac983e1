using System.Text.RegularExpressions;
using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>One compiled shader with the locations of the uniforms the renderer feeds.</summary>
internal sealed partial class GpuProgram
{
    public required string Name { get; init; }

    public Shader Shader;

    public Raylib_cs.Material Material;

    public int LightDir, LightColor, Ambient, ViewPos, BoundsY, MainTexSt;

    /// <summary>Material floats by property name ("_LiquidLevel") with their uniform locations.</summary>
    public (string Name, int Location)[] Floats = [];

    /// <summary>Material colours by property name ("_colorA") with their uniform locations.</summary>
    public (string Name, int Location)[] Colors = [];

    /// <summary>The frame whose light and camera values were last set.</summary>
    public long FrameStamp = -1;

    public static GpuProgram Load(string name, string vertexSource, string fragmentSource)
    {
        Shader shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        Raylib_cs.Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var p = new GpuProgram { Name = name, Shader = shader, Material = material };
        p.LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        p.LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        p.Ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        p.ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        p.BoundsY = Raylib.GetShaderLocation(shader, "_BoundsY");
        p.MainTexSt = Raylib.GetShaderLocation(shader, "_MainTex_ST");
        // Any "uniform float _Name" or "uniform vec4 _Name" is fed from the material property of that name.
        var floats = new List<(string, int)>();
        var colors = new List<(string, int)>();
        foreach (Match m in MaterialUniform().Matches(vertexSource + "\n" + fragmentSource))
        {
            string prop = m.Groups[2].Value;
            if (prop == "_MainTex_ST") continue;
            int loc = Raylib.GetShaderLocation(shader, prop);
            if (loc < 0) continue;
            if (m.Groups[1].Value == "float") floats.Add((prop, loc));
            else colors.Add((prop, loc));
        }
        p.Floats = [.. floats.Distinct()];
        p.Colors = [.. colors.Distinct()];
        return p;
    }

    [GeneratedRegex(@"uniform\s+(float|vec4)\s+(_\w+)\s*;")]
    private static partial Regex MaterialUniform();
}
