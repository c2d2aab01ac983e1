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

    /// <summary>The material whose values the uniforms hold, and the frame they were set in; none after a property block's.</summary>
    public object? UniformsOf;

    public long UniformsFrame = -1;

    /// <summary>
    /// The same shader built to draw many copies of one mesh in a call, each copy's matrices read
    /// from the instance buffer; none when the vertex shader has no instanced form or it did not compile.
    /// </summary>
    public GpuProgram? Instanced { get; private set; }

    /// <summary>Where the instanced vertex shader reads the three rows of each copy's model matrix.</summary>
    public const int InstanceRowsLocation = 8;

    /// <summary>The instanced form's switch for copies scaled unevenly, whose normals need the inverse transpose; -1 without one.</summary>
    public int UnevenScale = -1;

    private const string InstancedSwitch = "INSTANCED";

    /// <summary>
    /// True when the fragment shader may discard pixels (the liquid above its level): a closed mesh
    /// drawn with it may show its inside through the holes, so it keeps both faces.
    /// </summary>
    public bool Discards { get; private set; }

    /// <summary>The material float that sets where a liquid shader cuts its mesh off (a share of its height).</summary>
    public const string LevelProperty = "_LiquidLevel";

    /// <summary>
    /// True when the shader draws only the part of the mesh below <see cref="LevelProperty"/> (its
    /// height between the "_BoundsY" it is given) and discards the rest, nothing at all at 0 or less.
    /// </summary>
    public bool CutsAtLevel { get; private set; }

    /// <summary>Compiles a program, and its instanced form when the vertex shader has one; check <see cref="IsCompiled"/>.</summary>
    public static GpuProgram Load(string name, string vertexSource, string fragmentSource)
    {
        GpuProgram p = Compile(name, vertexSource, fragmentSource);
        if (p.IsCompiled) p.Instanced = CompileInstanced(name, vertexSource, fragmentSource);
        return p;
    }

    /// <summary>True when the GL driver built the program (raylib falls back to its default one otherwise).</summary>
    public bool IsCompiled => IsValid(Shader);

    /// <summary>Compiles new sources in place, keeping the old program when they do not compile.</summary>
    public bool Reload(string vertexSource, string fragmentSource)
    {
        Shader fresh = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (!IsValid(fresh)) return false;
        Raylib.UnloadShader(Shader);
        Shader = fresh;
        Material.Shader = fresh;
        FrameStamp = -1;
        UniformsOf = null;
        Discards = CanDiscard(fragmentSource);
        Locate(vertexSource + "\n" + fragmentSource);
        Instanced?.Unload();
        Instanced = CompileInstanced(Name, vertexSource, fragmentSource);
        return true;
    }

    /// <summary>Frees the program (and its instanced form) and its material's map array; the default texture the material names stays raylib's.</summary>
    public unsafe void Unload()
    {
        Instanced?.Unload();
        Instanced = null;
        if (IsValid(Shader)) Raylib.UnloadShader(Shader);
        if (Material.Maps != null) Raylib.MemFree(Material.Maps);
        Material.Maps = null;
        Shader = default;
    }

    private static GpuProgram Compile(string name, string vertexSource, string fragmentSource)
    {
        Shader shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        Raylib_cs.Material material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var p = new GpuProgram { Name = name, Shader = shader, Material = material, Discards = CanDiscard(fragmentSource) };
        p.Locate(vertexSource + "\n" + fragmentSource);
        return p;
    }

    private static GpuProgram? CompileInstanced(string name, string vertexSource, string fragmentSource)
    {
        if (!vertexSource.Contains("#ifdef " + InstancedSwitch, StringComparison.Ordinal)) return null;
        // The switch goes right after the #version line, which must stay first.
        int lineEnd = vertexSource.IndexOf('\n', StringComparison.Ordinal);
        if (lineEnd < 0 || !vertexSource.StartsWith("#version", StringComparison.Ordinal)) return null;
        string source = vertexSource[..(lineEnd + 1)] + "#define " + InstancedSwitch + "\n" + vertexSource[(lineEnd + 1)..];
        GpuProgram p = Compile(name, source, fragmentSource);
        if (p.IsCompiled) return p;
        p.Unload();
        return null;
    }

    private static bool CanDiscard(string fragmentSource) => fragmentSource.Contains("discard", StringComparison.Ordinal);

    private static bool IsValid(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    private void Locate(string sources)
    {
        GpuProgram p = this;
        Shader shader = Shader;
        p.LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        p.LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        p.Ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        p.ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        p.BoundsY = Raylib.GetShaderLocation(shader, "_BoundsY");
        p.MainTexSt = Raylib.GetShaderLocation(shader, "_MainTex_ST");
        p.UnevenScale = Raylib.GetShaderLocation(shader, "unevenScale");
        // Any "uniform float _Name" or "uniform vec4 _Name" is fed from the material property of that name.
        var floats = new List<(string, int)>();
        var colors = new List<(string, int)>();
        foreach (Match m in MaterialUniform().Matches(sources))
        {
            string prop = m.Groups[2].Value;
            if (prop == "_MainTex_ST") continue;
            int loc = Raylib.GetShaderLocation(shader, prop);
            if (loc < 0) continue;
            if (m.Groups[1].Value == "float") floats.Add((prop, loc));
            else colors.Add((prop, loc));
        }
        p.Floats = [.. floats.Distinct()];
        p.CutsAtLevel = p.BoundsY >= 0 && floats.Exists(f => f.Item1 == LevelProperty);
        p.Colors = [.. colors.Distinct()];
    }

    [GeneratedRegex(@"uniform\s+(float|vec4)\s+(_\w+)\s*;")]
    private static partial Regex MaterialUniform();
}
