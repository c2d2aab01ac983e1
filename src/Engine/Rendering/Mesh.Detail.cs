namespace Fizzbottle.Engine;

public sealed partial class Mesh
{
    private Coarse[] coarser = [];
    private int coarserFor;

    private sealed class Coarse(float error, Func<Mesh> build)
    {
        public readonly float Error = error;
        public Mesh? Built;

        public Mesh Get() => Built ??= build();
    }

    /// <summary>
    /// Coarser versions of this mesh that its generator can make, finest first, for drawing it
    /// small on screen. None for a mesh made any other way, and none once the mesh is edited.
    /// </summary>
    public int CoarserCount => coarserFor == Version ? coarser.Length : 0;

    /// <summary>How far the surface of coarser version <paramref name="index"/> may lie from this mesh's, in the mesh's units.</summary>
    public float CoarserError(int index) => CoarserAt(index).Error;

    /// <summary>Coarser version <paramref name="index"/> (0 the finest of them), made on first use.</summary>
    public Mesh Coarser(int index) => CoarserAt(index).Get();

    /// <summary>
    /// Gives the mesh as it is now coarser versions: for each, how far its surface may lie from this
    /// one's at most (above 0, growing from one to the next) and how to make it.
    /// </summary>
    public void SetCoarserVersions(IReadOnlyList<(float Error, Func<Mesh> Build)> versions)
    {
        ArgumentNullException.ThrowIfNull(versions);
        var list = new Coarse[versions.Count];
        for (int i = 0; i < list.Length; i++)
        {
            (float error, Func<Mesh> build) = versions[i];
            ArgumentNullException.ThrowIfNull(build);
            if (!(error > 0f) || !float.IsFinite(error) || (i > 0 && error <= list[i - 1].Error))
                throw new ArgumentException($"Coarser version {i} has error {error}: each must be finite, above 0 and above the one before.", nameof(versions));
            list[i] = new Coarse(error, build);
        }
        coarser = list;
        coarserFor = Version;
    }

    private Coarse CoarserAt(int index)
    {
        if ((uint)index >= (uint)CoarserCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The mesh has {CoarserCount} coarser versions.");
        return coarser[index];
    }
}
