using System.Numerics;
using Fizzbottle.Engine;
using EngineMesh = Fizzbottle.Engine.Mesh;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// GPU copies of the game's meshes, one raylib mesh per sub-mesh. A mesh is uploaded again only
/// when its version changes; a skinned renderer with blend shapes in use gets its own deformed
/// copy, refreshed when its weights change. Copies unused for a while, or not drawn by a newly
/// loaded scene, are freed; disposing frees the rest (the window must still be open).
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const long UnusedFramesBeforeFree = 300;

    internal sealed class Entry
    {
        public int Version = -1;
        public int WeightsVersion = -1;
        public Raylib_cs.Mesh[] Parts = [];
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, Entry> shared = [];
    private readonly Dictionary<SkinnedMeshRenderer, Entry> skinned = [];
    private readonly List<object> sweep = [];
    private readonly HashSet<EngineMesh> warnedTooLarge = [];
    private readonly Engine.Log log;
    private Vector3[] blended = new Vector3[256];

    public GpuMeshCache(Engine.Log log) => this.log = log;

    /// <summary>Uploads made so far (for the overlay and tests of the cache).</summary>
    public int Uploads { get; private set; }

    /// <summary>Raylib meshes on the GPU now.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (Entry e in shared.Values) n += e.Parts.Length;
            foreach (Entry e in skinned.Values) n += e.Parts.Length;
            return n;
        }
    }

    /// <summary>The GPU parts for what <paramref name="renderer"/> draws now.</summary>
    public ReadOnlySpan<Raylib_cs.Mesh> Get(Renderer renderer, EngineMesh mesh, long frame) => GetParts(renderer, mesh, frame);

    /// <summary>As <see cref="Get"/>, as the array itself, to be kept for the rest of the frame.</summary>
    public Raylib_cs.Mesh[] GetParts(Renderer renderer, EngineMesh mesh, long frame)
    {
        Entry entry;
        if (renderer is SkinnedMeshRenderer skin && mesh.BlendShapeCount > 0 && AnyWeight(skin.BlendShapeWeights))
        {
            if (!skinned.TryGetValue(skin, out entry!)) skinned[skin] = entry = new Entry();
            if (entry.Version != mesh.Version || entry.WeightsVersion != skin.WeightsVersion)
            {
                if (blended.Length < mesh.VertexCount) blended = new Vector3[Math.Max(mesh.VertexCount, blended.Length * 2)];
                mesh.GetBlendedVertices(skin.BlendShapeWeights, blended);
                Upload(entry, mesh, blended.AsSpan(0, mesh.VertexCount));
                entry.WeightsVersion = skin.WeightsVersion;
            }
        }
        else
        {
            if (!shared.TryGetValue(mesh, out entry!)) shared[mesh] = entry = new Entry();
            if (entry.Version != mesh.Version) Upload(entry, mesh, mesh.Vertices);
        }
        entry.LastUsed = frame;
        return entry.Parts;
    }

    /// <summary>Frees copies nobody drew for a while; call once a frame.</summary>
    public void Sweep(long frame)
    {
        if (frame % 60 != 0) return;
        FreeUnusedSince(frame - UnusedFramesBeforeFree);
    }

    /// <summary>Copies stamped for a later frame (prepared, not yet drawn) count as last drawn at <paramref name="frame"/>.</summary>
    public void Unpin(long frame)
    {
        foreach (Entry e in shared.Values) e.LastUsed = Math.Min(e.LastUsed, frame);
        foreach (Entry e in skinned.Values) e.LastUsed = Math.Min(e.LastUsed, frame);
    }

    /// <summary>Frees every copy last drawn before <paramref name="frame"/>.</summary>
    public void FreeUnusedSince(long frame)
    {
        sweep.Clear();
        foreach (KeyValuePair<EngineMesh, Entry> p in shared)
        {
            if (p.Value.LastUsed < frame) sweep.Add(p.Key);
        }
        foreach (KeyValuePair<SkinnedMeshRenderer, Entry> p in skinned)
        {
            if (p.Value.LastUsed < frame) sweep.Add(p.Key);
        }
        foreach (object key in sweep)
        {
            if (key is EngineMesh m && shared.Remove(m, out Entry? e)) Free(e);
            else if (key is SkinnedMeshRenderer s && skinned.Remove(s, out Entry? se)) Free(se);
        }
    }

    public void Dispose() => Clear();

    public void Clear()
    {
        foreach (Entry e in shared.Values) Free(e);
        foreach (Entry e in skinned.Values) Free(e);
        shared.Clear();
        skinned.Clear();
    }

    private static bool AnyWeight(ReadOnlySpan<float> weights)
    {
        foreach (float w in weights)
        {
            if (w != 0f) return true;
        }
        return false;
    }

    private void Upload(Entry entry, EngineMesh mesh, ReadOnlySpan<Vector3> positions)
    {
        Free(entry);
        entry.Version = mesh.Version;
        int n = mesh.VertexCount;
        if (n == 0) return;
        if (n > ushort.MaxValue)
        {
            if (warnedTooLarge.Add(mesh)) log.Warning($"Mesh {mesh.Name} has {n} vertices; the window draws meshes of at most {ushort.MaxValue}");
            return;
        }
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        ReadOnlySpan<Vector2> uvs = mesh.Uvs;
        ReadOnlySpan<Engine.Color> colors = mesh.Colors;
        var parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
        for (int s = 0; s < parts.Length; s++)
        {
            ReadOnlySpan<int> tris = mesh.GetTriangles(s);
            if (tris.Length == 0) continue;
            // Arrays come from raylib's allocator: UnloadMesh frees them.
            var rm = new Raylib_cs.Mesh(n, tris.Length / 3);
            rm.AllocVertices();
            rm.AllocNormals();
            rm.AllocTexCoords();
            rm.AllocIndices();
            var pos = new Span<Vector3>(rm.Vertices, n);
            positions[..n].CopyTo(pos);
            var nrm = new Span<Vector3>(rm.Normals, n);
            if (normals.Length == n) normals.CopyTo(nrm);
            else nrm.Fill(Vector3.UnitY);
            var tex = new Span<Vector2>(rm.TexCoords, n);
            if (uvs.Length == n) uvs.CopyTo(tex);
            else tex.Clear();
            if (colors.Length == n)
            {
                rm.AllocColors();
                var col = new Span<byte>(rm.Colors, n * 4);
                for (int i = 0; i < n; i++)
                {
                    Raylib_cs.Color c = RaylibConvert.ToRaylib(colors[i]);
                    col[i * 4] = c.R;
                    col[i * 4 + 1] = c.G;
                    col[i * 4 + 2] = c.B;
                    col[i * 4 + 3] = c.A;
                }
            }
            var idx = new Span<ushort>(rm.Indices, tris.Length);
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
            Raylib_cs.Raylib.UploadMesh(ref rm, false);
            parts[s] = rm;
        }
        entry.Parts = parts;
        Uploads++;
    }

    private static void Free(Entry e)
    {
        foreach (Raylib_cs.Mesh part in e.Parts)
        {
            if (part.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(part);
        }
        e.Parts = [];
        e.Version = -1;
        e.WeightsVersion = -1;
    }
}
