namespace Fizzbottle.Engine;

/// <summary>One key of a <see cref="Curve"/>: a time, a value and the slopes into and out of it.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An authored curve: keys joined by cubic Hermite segments, held at the first and last value
/// outside its keys. An empty curve evaluates to 0.
/// </summary>
public sealed class Curve
{
    private CurveKey[] keys;

    /// <summary>An empty curve (evaluates to 0).</summary>
    public Curve() => keys = [];

    /// <summary>A curve through <paramref name="keys"/>, sorted by time.</summary>
    public Curve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = Sorted(keys);
    }

    /// <summary>The keys, sorted by time.</summary>
    public IReadOnlyList<CurveKey> Keys => keys;

    /// <summary>Replaces the keys (they are sorted by time).</summary>
    public void SetKeys(IEnumerable<CurveKey> newKeys)
    {
        ArgumentNullException.ThrowIfNull(newKeys);
        keys = Sorted(newKeys.ToArray());
    }

    private static CurveKey[] Sorted(CurveKey[] source)
    {
        var copy = (CurveKey[])source.Clone();
        Array.Sort(copy, (a, b) => a.Time.CompareTo(b.Time));
        return copy;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>A smooth S from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>A constant curve.</summary>
    public static Curve Constant(float value) => new(new CurveKey(0f, value), new CurveKey(1f, value));

    /// <summary>The curve's value at <paramref name="time"/>, clamped to the first and last key outside them.</summary>
    public float Evaluate(float time)
    {
        CurveKey[] k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int hi = 1;
        while (k[hi].Time < time) hi++;
        CurveKey a = k[hi - 1], b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A copy with its own keys.</summary>
    public Curve Clone() => new(keys);
}
