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
        public int VertexCapacity;
        public int[] IndexCapacity = [];
        public bool Colored;
        public bool Dynamic;
        // Per part: its facing order once made (its indices then follow the part's own on the GPU).
        public FacingOrder?[]? Facing;
        // Per part: no order could be made, so none is tried again each frame.
        public bool[]? FacingRefused;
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

    /// <summary>Keeps the copy of a mesh not drawn this frame (out of view, or seen coarser) from being freed, without uploading anything.</summary>
    public void KeepAlive(EngineMesh mesh, long frame)
    {
        if (shared.TryGetValue(mesh, out Entry? entry) && entry.LastUsed < frame) entry.LastUsed = frame;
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
        int n = mesh.VertexCount;
        bool edited = entry.Version != -1;
        entry.Version = mesh.Version;
        if (n > ushort.MaxValue)
        {
            Free(entry);
            entry.Version = mesh.Version;
            if (warnedTooLarge.Add(mesh)) log.Warning($"Mesh {mesh.Name} has {n} vertices; the window draws meshes of at most {ushort.MaxValue}");
            return;
        }
        bool colored = mesh.Colors.Length == n;
        bool inPlace = Fits(entry, mesh, colored);
        if (!inPlace)
        {
            Free(entry);
            entry.Version = mesh.Version;
            if (n == 0) return;
            // A mesh edited after its first upload (a growing tube, a trail) is likely to change again:
            // it gets room to grow and buffers that are updated in place instead of made anew.
            Allocate(entry, mesh, colored, edited);
        }
        Fill(entry, mesh, positions, colored);
        for (int s = 0; s < entry.Parts.Length; s++)
        {
            ref Raylib_cs.Mesh rm = ref entry.Parts[s];
            if (rm.Vertices == null) continue;
            int indices = mesh.GetTriangles(s).Length;
            if (inPlace)
            {
                // Only what is used goes over; the rest of the room is never drawn.
                Raylib_cs.Raylib.UpdateMeshBuffer(rm, Raylib_cs.Mesh.VboIdIndexVertices, rm.Vertices, n * sizeof(Vector3), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(rm, Raylib_cs.Mesh.VboIdIndexNormals, rm.Normals, n * sizeof(Vector3), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(rm, Raylib_cs.Mesh.VboIdIndexTexCoords, rm.TexCoords, n * sizeof(Vector2), 0);
                if (colored) Raylib_cs.Raylib.UpdateMeshBuffer(rm, Raylib_cs.Mesh.VboIdIndexColors, rm.Colors, n * 4, 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(rm, Raylib_cs.Mesh.VboIdIndexIndices, rm.Indices, indices * sizeof(ushort), 0);
            }
            else
            {
                // The buffers are made at their full room, then draw only what the mesh has.
                rm.VertexCount = entry.VertexCapacity;
                rm.TriangleCount = entry.IndexCapacity[s] / 3;
                Raylib_cs.Raylib.UploadMesh(ref rm, entry.Dynamic);
            }
            rm.VertexCount = n;
            rm.TriangleCount = indices / 3;
        }
        Uploads++;
    }

    /// <summary>True when the entry's buffers can take the mesh as it is now: the same parts, colours or not, and room enough.</summary>
    private static bool Fits(Entry entry, EngineMesh mesh, bool colored)
    {
        if (!entry.Dynamic || entry.Parts.Length != mesh.SubMeshCount || entry.Colored != colored) return false;
        if (mesh.VertexCount == 0 || mesh.VertexCount > entry.VertexCapacity) return false;
        for (int s = 0; s < entry.Parts.Length; s++)
        {
            int indices = mesh.GetTriangles(s).Length;
            if (indices == 0 || indices > entry.IndexCapacity[s]) return false;
        }
        return true;
    }

    /// <summary>raylib-owned arrays for every part with triangles: exactly the mesh's size, or with room when <paramref name="dynamic"/>.</summary>
    private static void Allocate(Entry entry, EngineMesh mesh, bool colored, bool dynamic)
    {
        int n = mesh.VertexCount;
        var parts = new Raylib_cs.Mesh[mesh.SubMeshCount];
        var room = new int[parts.Length];
        // An empty part cannot be updated in place, so such a mesh is made anew when it changes.
        for (int s = 0; s < parts.Length; s++) dynamic &= mesh.GetTriangles(s).Length > 0;
        int vertexRoom = dynamic ? Math.Min(ushort.MaxValue, n + n / 2 + 16) : n;
        for (int s = 0; s < parts.Length; s++)
        {
            int indices = mesh.GetTriangles(s).Length;
            if (indices == 0) continue;
            room[s] = dynamic ? (indices + indices / 2 + 48) / 3 * 3 : indices;
            // Arrays come from raylib's allocator: UnloadMesh frees them.
            var rm = new Raylib_cs.Mesh(vertexRoom, room[s] / 3);
            rm.AllocVertices();
            rm.AllocNormals();
            rm.AllocTexCoords();
            rm.AllocIndices();
            if (colored) rm.AllocColors();
            if (dynamic)
            {
                new Span<Vector3>(rm.Vertices, vertexRoom).Clear();
                new Span<Vector3>(rm.Normals, vertexRoom).Clear();
                new Span<Vector2>(rm.TexCoords, vertexRoom).Clear();
                new Span<ushort>(rm.Indices, room[s]).Clear();
                if (colored) new Span<byte>(rm.Colors, vertexRoom * 4).Clear();
            }
            parts[s] = rm;
        }
        entry.Parts = parts;
        entry.IndexCapacity = room;
        entry.VertexCapacity = vertexRoom;
        entry.Colored = colored;
        entry.Dynamic = dynamic;
    }

    /// <summary>Writes the mesh into the raylib-side arrays of every part it has.</summary>
    private static void Fill(Entry entry, EngineMesh mesh, ReadOnlySpan<Vector3> positions, bool colored)
    {
        int n = mesh.VertexCount;
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        ReadOnlySpan<Vector2> uvs = mesh.Uvs;
        ReadOnlySpan<Engine.Color> colors = mesh.Colors;
        for (int s = 0; s < entry.Parts.Length; s++)
        {
            Raylib_cs.Mesh rm = entry.Parts[s];
            if (rm.Vertices == null) continue;
            positions[..n].CopyTo(new Span<Vector3>(rm.Vertices, n));
            var nrm = new Span<Vector3>(rm.Normals, n);
            if (normals.Length == n) normals.CopyTo(nrm);
            else nrm.Fill(Vector3.UnitY);
            var tex = new Span<Vector2>(rm.TexCoords, n);
            if (uvs.Length == n) uvs.CopyTo(tex);
            else tex.Clear();
            if (colored)
            {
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
            ReadOnlySpan<int> tris = mesh.GetTriangles(s);
            var idx = new Span<ushort>(rm.Indices, tris.Length);
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        }
    }

    /// <summary>
    /// The facing order of sub-mesh <paramref name="part"/> of a mesh drawn this frame, for the
    /// faces of <paramref name="sign"/> (see <see cref="FacingOrder.Build"/>), made and put on the
    /// GPU after the part's own indices on first asking; null for meshes that change, parts too
    /// large, or an order made for the other sign.
    /// </summary>
    public FacingOrder? GetFacing(EngineMesh mesh, int part, int sign)
    {
        if (!shared.TryGetValue(mesh, out Entry? e) || e.Dynamic || e.Version != mesh.Version || (uint)part >= (uint)e.Parts.Length) return null;
        e.Facing ??= new FacingOrder?[e.Parts.Length];
        e.FacingRefused ??= new bool[e.Parts.Length];
        FacingOrder? order = e.Facing[part];
        if (order is null)
        {
            if (e.FacingRefused[part]) return null;
            ref Raylib_cs.Mesh rm = ref e.Parts[part];
            ReadOnlySpan<int> triangles = mesh.GetTriangles(part);
            order = rm.VaoId == 0 || rm.Indices == null || triangles.Length != rm.TriangleCount * 3 || triangles.Length / 3 > FacingOrderMaxTriangles
                ? null
                : FacingOrder.Build(mesh.Vertices, triangles, sign);
            if (order is null || !Attach(ref rm, order))
            {
                e.FacingRefused[part] = true;
                return null;
            }
            e.Facing[part] = order;
        }
        return order.Sign == sign ? order : null;
    }

    // Each order costs its part's indices once per eye direction, on the GPU.
    private const int FacingOrderMaxTriangles = 20_000;

    /// <summary>A new index buffer for the part: its own indices, then every direction's order.</summary>
    private static bool Attach(ref Raylib_cs.Mesh rm, FacingOrder order)
    {
        int own = rm.TriangleCount * 3;
        var all = new ushort[own + order.Orders.Length];
        new ReadOnlySpan<ushort>(rm.Indices, own).CopyTo(all);
        order.Orders.CopyTo(all.AsSpan(own));
        if (!Raylib_cs.Rlgl.EnableVertexArray(rm.VaoId)) return false;
        uint buffer;
        // Bound while the vertex array is, the new buffer becomes its index buffer.
        fixed (ushort* p = all) buffer = Raylib_cs.Rlgl.LoadVertexBufferElement(p, all.Length * sizeof(ushort), false);
        Raylib_cs.Rlgl.DisableVertexArray();
        Raylib_cs.Rlgl.UnloadVertexBuffer(rm.VboId[Raylib_cs.Mesh.VboIdIndexIndices]);
        // UnloadMesh frees the buffers named here, this one with them.
        rm.VboId[Raylib_cs.Mesh.VboIdIndexIndices] = buffer;
        return true;
    }

    private static void Free(Entry e)
    {
        foreach (Raylib_cs.Mesh part in e.Parts)
        {
            if (part.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(part);
        }
        e.Parts = [];
        e.IndexCapacity = [];
        e.VertexCapacity = 0;
        e.Dynamic = false;
        e.Facing = null;
        e.FacingRefused = null;
        e.Version = -1;
        e.WeightsVersion = -1;
    }
}
