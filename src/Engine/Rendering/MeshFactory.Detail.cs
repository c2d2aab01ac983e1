namespace Fizzbottle.Engine;

public static partial class MeshFactory
{
    // Each coarser version has about 0.85 times the slices of the one before (its error about 1.4
    // times): close steps let a copy take the coarsest version that still fits its size on screen.
    private const float DetailStep = 0.85f;
    private const int FewestSegments = 6;
    private const int MostCoarserVersions = 6;

    /// <summary>Gives <paramref name="full"/> its coarser versions: fewer slices, each version's error and builder given by slice count.</summary>
    private static Mesh WithCoarser(Mesh full, int segments, Func<int, float> error, Func<int, Mesh> build)
    {
        var versions = new List<(float, Func<Mesh>)>(MostCoarserVersions);
        float step = segments;
        int last = segments;
        while (versions.Count < MostCoarserVersions)
        {
            step *= DetailStep;
            int n = (int)MathF.Round(step);
            if (n < FewestSegments) break;
            float e = error(n);
            if (n >= last || !(e > 0f) || (versions.Count > 0 && e <= versions[^1].Item1)) continue;
            versions.Add((e, () => build(n)));
            last = n;
        }
        full.SetCoarserVersions(versions);
        return full;
    }

    /// <summary>How far a chord over <paramref name="angle"/> radians of a circle of <paramref name="radius"/> dips inside it.</summary>
    private static float Sagitta(float radius, float angle) => radius * (1f - MathF.Cos(angle * 0.5f));
}
