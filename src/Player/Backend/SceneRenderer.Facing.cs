using System.Numerics;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// Instanced copies of closed solid meshes send only the triangles that may face the eye: each
/// copy is grouped by the direction it is seen from (in its own space), and each group draws that
/// direction's prefix of the mesh's facing order. What is left out the GPU would cull anyway.
/// </summary>
internal sealed partial class SceneRenderer
{
    // Parts smaller than this are not worth the extra draws.
    private const int FacingMinTriangles = 48;

    private struct Group
    {
        public int FirstInstance, Count, IndexOffset, IndexCount;
    }

    private Group[] groups = new Group[64];
    private int groupCount;
    private int[] runItems = new int[64], runKeys = new int[64], runSorted = new int[64];
    private readonly int[] keyStart = new int[FacingOrder.Keys + 2];
    private Vector3 eyeWorld;
    private bool eyeIsPoint;
    private int backFacingSkipped;

    /// <summary>
    /// Copies of closed solid meshes leave out the triangles that certainly face away from the eye
    /// (the default); off, they send all of them and the GPU culls them, for comparing the two.
    /// </summary>
    public bool SkipBackFacing { get; set; } = true;

    /// <summary>Triangles of the last frame left out as facing away from the eye.</summary>
    public int LastBackFacingSkipped => backFacingSkipped;

    /// <summary>
    /// Puts the batch's copies in the instance buffer grouped by the prefix each needs, in runs of
    /// about a hand-over's triangles so that the pass still goes near to far; false when the batch
    /// is not one for it (then nothing is added).
    /// </summary>
    private bool PlanFacing(ref Batch batch)
    {
        ref DrawItem first = ref opaque[batch.First];
        int triangles = first.Parts[first.Part].TriangleCount;
        if (!SkipBackFacing || !eyeIsPoint || first.Cull == NoCull || triangles < FacingMinTriangles || !IsSolid(in first)) return false;
        int sign = FacingSign(first.LocalToWorld, first.Cull);
        FacingOrder? facing = meshes.GetFacing(first.Mesh, first.Part, sign);
        if (facing is null) return false;

        batch.FirstGroup = groupCount;
        int runLength = StartRasterEarly && HandOverTriangles > 0 ? Math.Max(1, HandOverTriangles / triangles) : batch.Count;
        if (runItems.Length < Math.Min(runLength, batch.Count))
        {
            int size = Math.Min(runLength, batch.Count);
            runItems = new int[size];
            runKeys = new int[size];
            runSorted = new int[size];
        }
        int n = 0;
        for (int i = batch.First; i >= 0; i = nextInBatch[i])
        {
            runItems[n] = i;
            runKeys[n] = KeyOf(facing, opaque[i].LocalToWorld, sign);
            if (++n == runLength || nextInBatch[i] < 0)
            {
                AddGroups(ref batch, facing, n);
                n = 0;
            }
        }
        batch.Groups = groupCount - batch.FirstGroup;
        return true;
    }

    /// <summary>
    /// The faces GL culls with <paramref name="cull"/>, as a sign for <see cref="FacingOrder.Build"/>:
    /// GL calls a face front by its winding on the screen, which the placement into GL's world keeps
    /// or mirrors (its determinant's sign).
    /// </summary>
    internal static int FacingSign(in Matrix4x4 localToWorld, int cull) =>
        (RaylibConvert.ModelToGl(localToWorld).GetDeterminant() > 0f ? 1 : -1) * (cull == CullGlFront ? 1 : -1);

    private int KeyOf(FacingOrder facing, in Matrix4x4 localToWorld, int sign)
    {
        if (!Matrix4x4.Invert(localToWorld, out Matrix4x4 worldToLocal)) return FacingOrder.Whole;
        return facing.KeyFor(Vector3.Transform(eyeWorld, worldToLocal), sign);
    }

    /// <summary>One group per key among the run's <paramref name="n"/> copies, each keeping their near-to-far order.</summary>
    private void AddGroups(ref Batch batch, FacingOrder facing, int n)
    {
        // Whole draws are counted under the last key.
        Span<int> start = keyStart;
        start.Clear();
        for (int k = 0; k < n; k++) start[Slot(runKeys[k]) + 1]++;
        for (int s = 1; s < start.Length; s++) start[s] += start[s - 1];
        for (int k = 0; k < n; k++) runSorted[start[Slot(runKeys[k])]++] = k;
        for (int k = 0; k < n;)
        {
            int key = runKeys[runSorted[k]];
            if (groupCount == groups.Length) Array.Resize(ref groups, groups.Length * 2);
            ref Group g = ref groups[groupCount++];
            g.FirstInstance = instances.Count;
            g.IndexOffset = facing.IndexOffset(key);
            g.IndexCount = facing.IndexCount(key);
            for (; k < n && runKeys[runSorted[k]] == key; k++)
            {
                if (!instances.Add(RaylibConvert.ModelToGl(opaque[runItems[runSorted[k]]].LocalToWorld))) batch.Uneven = true;
            }
            g.Count = instances.Count - g.FirstInstance;
        }
    }

    private static int Slot(int key) => key == FacingOrder.Whole ? FacingOrder.Keys : key;

    /// <summary>Draws a planned batch group by group; returns the draws made.</summary>
    private int DrawGroups(in Batch batch, Raylib_cs.Mesh part)
    {
        int draws = 0;
        for (int i = batch.FirstGroup; i < batch.FirstGroup + batch.Groups; i++)
        {
            ref Group g = ref groups[i];
            int drawn = g.IndexCount / 3;
            backFacingSkipped += (part.TriangleCount - drawn) * g.Count;
            if (drawn == 0) continue;
            instances.Draw(part, g.FirstInstance, g.Count, g.IndexOffset, g.IndexCount);
            draws++;
            trianglesDrawn += drawn * g.Count;
            CountForHandOver(drawn * g.Count, drawing2D: false);
        }
        return draws;
    }
}
