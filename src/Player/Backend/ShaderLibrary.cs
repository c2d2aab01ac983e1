using Fizzbottle.Engine;
using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// The GLSL 330 programs by shader name, read from content/shaders: NAME.fs with NAME.vs, or the
/// shared mesh.vs. An unknown or broken shader falls back to "lit" with one warning.
/// </summary>
internal sealed class ShaderLibrary
{
    private static readonly string[] Known = [ShaderNames.Lit, ShaderNames.Unlit, ShaderNames.Liquid, ShaderNames.Glass, ShaderNames.Particle, ShaderNames.Ui];

    private readonly Dictionary<string, GpuProgram> programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = [];
    private readonly string folder;
    private readonly Engine.Log log;

    public ShaderLibrary(string contentRoot, Engine.Log log)
    {
        folder = Path.Combine(contentRoot, "shaders");
        this.log = log;
        foreach (string name in Known) TryLoad(name);
        if (!programs.ContainsKey(ShaderNames.Lit)) throw new InvalidOperationException($"The lit shader could not be loaded from {folder}.");
    }

    /// <summary>The program for a shader name (the lit one for an unknown name).</summary>
    public GpuProgram Get(string name)
    {
        if (programs.TryGetValue(name, out GpuProgram? p)) return p;
        if (warned.Add(name)) log.Warning($"Shader \"{name}\" is unknown; drawing with \"{ShaderNames.Lit}\"");
        programs[name] = programs[ShaderNames.Lit];
        return programs[ShaderNames.Lit];
    }

    private void TryLoad(string name)
    {
        string fs = Path.Combine(folder, name + ".fs");
        string vs = Path.Combine(folder, name + ".vs");
        if (!File.Exists(vs)) vs = Path.Combine(folder, "mesh.vs");
        if (!File.Exists(fs) || !File.Exists(vs))
        {
            log.Warning($"Shader \"{name}\" is missing from {folder}");
            return;
        }
        GpuProgram p = GpuProgram.Load(name, File.ReadAllText(vs), File.ReadAllText(fs));
        if (!Raylib.IsShaderValid(p.Shader) || p.Shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Warning($"Shader \"{name}\" did not compile; see the GL log above");
            return;
        }
        programs[name] = p;
    }
}
