using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// The GLSL 330 programs by shader name, read from content/shaders: NAME.fs with NAME.vs, or the
/// shared mesh.vs. An unknown or broken shader falls back to "lit" with one warning. Disposing
/// frees every program (the window must still be open).
/// </summary>
internal sealed class ShaderLibrary : IDisposable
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
        if (!programs.ContainsKey(ShaderNames.Lit))
        {
            Dispose();
            throw new InvalidOperationException($"The lit shader could not be loaded from {folder}.");
        }
    }

    /// <summary>The program for a shader name (the lit one for an unknown name).</summary>
    public GpuProgram Get(string name)
    {
        if (programs.TryGetValue(name, out GpuProgram? p)) return p;
        if (warned.Add(name)) log.Warning($"Shader \"{name}\" is unknown; drawing with \"{ShaderNames.Lit}\"");
        programs[name] = programs[ShaderNames.Lit];
        return programs[ShaderNames.Lit];
    }

    /// <summary>Compiled programs on the GPU now.</summary>
    public int Count => programs.Values.Distinct().Count();

    public void Dispose()
    {
        foreach (GpuProgram p in programs.Values.Distinct()) p.Unload();
        programs.Clear();
    }

    /// <summary>Reads every shader file again; a shader that no longer compiles keeps its last good program.</summary>
    public void Reload()
    {
        foreach (string name in Known)
        {
            if (!programs.TryGetValue(name, out GpuProgram? p) || p.Name != name)
            {
                TryLoad(name);
                continue;
            }
            if (ReadSources(name) is not { } src) continue;
            if (!p.Reload(src.Vertex, src.Fragment)) log.Warning($"Shader \"{name}\" did not compile; keeping the last good one");
        }
    }

    private (string Vertex, string Fragment)? ReadSources(string name)
    {
        string fs = Path.Combine(folder, name + ".fs");
        string vs = Path.Combine(folder, name + ".vs");
        if (!File.Exists(vs)) vs = Path.Combine(folder, "mesh.vs");
        if (!File.Exists(fs) || !File.Exists(vs))
        {
            log.Warning($"Shader \"{name}\" is missing from {folder}");
            return null;
        }
        string root = Path.GetDirectoryName(folder)!;
        string? vertex = Read(root, vs), fragment = Read(root, fs);
        return vertex is null || fragment is null ? null : (vertex, fragment);
    }

    // Shaders come from content/ like every other file: confined by their real path, regular, capped.
    private string? Read(string root, string path)
    {
        string relative = ContentPaths.Relative(root, path);
        byte[]? bytes = ContentFiles.TryRead(root, relative, ContentFiles.MaxShaderFileBytes, out string reason);
        if (bytes is null) log.Warning($"Shader file {relative} cannot be read: {reason}");
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    private void TryLoad(string name)
    {
        if (ReadSources(name) is not { } src) return;
        GpuProgram p = GpuProgram.Load(name, src.Vertex, src.Fragment);
        if (!p.IsCompiled)
        {
            p.Unload();
            log.Warning($"Shader \"{name}\" did not compile; see the GL log above");
            return;
        }
        programs[name] = p;
    }
}
