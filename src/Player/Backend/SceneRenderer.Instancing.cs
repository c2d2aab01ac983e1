using System.Numerics;
using Raylib_cs;
using EngineMaterial = Fizzbottle.Engine.Material;

namespace Fizzbottle.Player.Backend;

/// <summary>The opaque pass: copies of one mesh part with one material go to the GPU in one instanced draw.</summary>
internal sealed partial class SceneRenderer
{
    private readonly InstanceBuffer instances;
    private readonly Dictionary<(uint Vao, EngineMaterial Material, int Cull), int> batchOf = [];
    private Batch[] batches = new Batch[32];
    private int[] batchOfItem = new int[64];
    private int[] nextInBatch = new int[64];
    private int batchCount;

    /// <summary>
    /// While the opaque pass is sent, each time about this many triangles have gone since the last
    /// hand-over, they go to the driver (with <see cref="StartRasterEarly"/>): a pile of a thousand
    /// copies is then rasterised while the rest of it is still being sent. Zero: only after the pass.
    /// </summary>
    public int HandOverTriangles { get; set; } = 30_000;

    private int sinceHandOver;

    private void CountForHandOver(int triangles, bool drawing2D)
    {
        sinceHandOver += triangles;
        if (!StartRasterEarly || HandOverTriangles <= 0 || sinceHandOver < HandOverTriangles) return;
        // Inside an instanced draw raylib's 2D batch holds nothing, and flushing it would unbind the program.
        if (drawing2D) HandOver();
        else
        {
            GlFlush.Now();
            sinceHandOver = 0;
        }
    }

    /// <summary>
    /// Draw copies of one mesh with one material in a single call (the default); off, every
    /// renderer is its own draw, for comparing the two.
    /// </summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Instanced draws in the last frame, and the copies they drew.</summary>
    public (int Draws, int Copies) LastInstancing { get; private set; }

    private struct Batch
    {
        public int First, Last, Count, FirstInstance;
        public bool Uneven;
        // Groups of copies by the triangles they need (none: every copy draws the whole mesh).
        public int FirstGroup, Groups;
    }

    /// <summary>Opaque items in their sorted order; a batch is drawn where its nearest copy stands.</summary>
    private void DrawOpaque()
    {
        if (!Instancing)
        {
            LastInstancing = (0, 0);
            for (int i = 0; i < opaqueCount; i++)
            {
                SetCull(opaque[i].Cull);
                DrawOne(in opaque[i]);
            }
            SetCull(NoCull);
            SetBlending(true);
            return;
        }
        PlanBatches();
        int draws = 0;
        for (int i = 0; i < opaqueCount; i++)
        {
            int b = batchOfItem[i];
            if (b < 0 || batches[b].First == i) SetCull(opaque[i].Cull);
            if (b < 0 || batches[b].Count == 1)
            {
                DrawOne(in opaque[i]);
                CountForHandOver(opaque[i].Parts[opaque[i].Part].TriangleCount, drawing2D: true);
            }
            else if (batches[b].First == i)
            {
                draws += DrawBatch(in batches[b]);
            }
        }
        SetCull(NoCull);
        SetBlending(true);
        LastInstancing = (draws, instances.Count);
    }

    private void SetCull(int cull)
    {
        if (cull == cullNow) return;
        if (cull == NoCull) Rlgl.DisableBackfaceCulling();
        else
        {
            if (cullNow == NoCull) Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(cull);
        }
        cullNow = cull;
    }

    /// <summary>Groups the opaque items that can share a draw and puts their copies in the instance buffer.</summary>
    private void PlanBatches()
    {
        if (batchOfItem.Length < opaqueCount)
        {
            batchOfItem = new int[opaque.Length];
            nextInBatch = new int[opaque.Length];
        }
        batchOf.Clear();
        batchCount = 0;
        for (int i = 0; i < opaqueCount; i++)
        {
            ref DrawItem item = ref opaque[i];
            nextInBatch[i] = -1;
            // A property block gives a renderer its own uniforms, which one shared draw cannot carry.
            if (item.Program.Instanced is null || item.Renderer.HasPropertyBlock)
            {
                batchOfItem[i] = -1;
                continue;
            }
            var key = (item.Parts[item.Part].VaoId, item.Material, item.Cull);
            if (batchOf.TryGetValue(key, out int b)) nextInBatch[batches[b].Last] = i;
            else
            {
                b = batchCount++;
                batchOf[key] = b;
                if (b == batches.Length) Array.Resize(ref batches, batches.Length * 2);
                batches[b] = new Batch { First = i };
            }
            batches[b].Last = i;
            batches[b].Count++;
            batchOfItem[i] = b;
        }
        instances.Clear();
        groupCount = 0;
        for (int b = 0; b < batchCount; b++)
        {
            ref Batch batch = ref batches[b];
            if (batch.Count < 2) continue;
            batch.FirstInstance = instances.Count;
            if (PlanFacing(ref batch)) continue;
            for (int i = batch.First; i >= 0; i = nextInBatch[i])
            {
                if (!instances.Add(RaylibConvert.ModelToGl(opaque[i].LocalToWorld))) batch.Uneven = true;
            }
        }
        instances.Upload();
    }

    /// <summary>Draws a batch's copies; returns the draws made.</summary>
    private unsafe int DrawBatch(in Batch batch)
    {
        ref DrawItem item = ref opaque[batch.First];
        GpuProgram program = item.Program.Instanced!;
        PrepareProgram(program);
        SetMaterialUniforms(in item, program);
        BlendUnlessSolid(in item);
        Shader shader = program.Shader;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], viewProjection);
        int uneven = batch.Uneven ? 1 : 0;
        if (program.UnevenScale >= 0) Rlgl.SetUniform(program.UnevenScale, &uneven, (int)ShaderUniformDataType.Int, 1);
        int slot = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id);
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        int draws = 0;
        if (batch.Groups > 0) draws = DrawGroups(in batch, item.Parts[item.Part]);
        else
        {
            // A long run goes to the driver in parts, so the rasteriser fills one while the next is sent.
            int triangles = Math.Max(1, item.Parts[item.Part].TriangleCount);
            for (int at = 0; at < batch.Count; draws++)
            {
                int run = StartRasterEarly && HandOverTriangles > 0 ? Math.Clamp((HandOverTriangles - sinceHandOver) / triangles, 1, batch.Count - at) : batch.Count - at;
                instances.Draw(item.Parts[item.Part], batch.FirstInstance + at, run);
                at += run;
                CountForHandOver(run * triangles, drawing2D: false);
            }
            trianglesDrawn += item.Parts[item.Part].TriangleCount * batch.Count;
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        return draws;
    }
}
