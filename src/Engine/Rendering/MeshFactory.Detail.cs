namespace Fizzbottle.Engine;

public static partial class MeshFactory
{
    // Each coarser version strays at least 1.2 times as far as the one before: close steps let a
    // copy take the coarsest version that still fits its size on screen.
    private const float ErrorStep = 1.2f;
    private const int FewestSegments = 6;
    private const int MostCoarserVersions = 8;

    /// <summary>Gives <paramref name="full"/> its coarser versions: fewer slices, each version's error and builder given by slice count.</summary>
    private static Mesh WithCoarser(Mesh full, int segments, Func<int, float> error, Func<int, Mesh> build)
    {
        var versions = new List<(float, Func<Mesh>)>(MostCoarserVersions);
        float last = 0f;
        for (int n = segments - 1; n >= FewestSegments && versions.Count < MostCoarserVersions; n--)
        {
            float e = error(n);
            if (!(e > 0f) || e < last * ErrorStep) continue;
            int slices = n;
            versions.Add((e, () => build(slices)));
            last = e;
        }
        full.SetCoarserVersions(versions);
        return full;
    }

    /// <summary>How far a chord over <paramref name="angle"/> radians of a circle of <paramref name="radius"/> dips inside it.</summary>
    private static float Sagitta(float radius, float angle) => radius * (1f - MathF.Cos(angle * 0.5f));
}
