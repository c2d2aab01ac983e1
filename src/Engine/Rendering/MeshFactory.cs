using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>
/// Procedural meshes, centred on the origin unless said otherwise, with outward normals, texture
/// coordinates and triangles wound clockwise seen from outside (the front in our left-handed world).
/// </summary>
public static partial class MeshFactory
{
    /// <summary>Neighbouring profile segments meeting at a sharper angle than this get a crease.</summary>
    private const float CreaseCosine = 0.7f;

    /// <summary>A box of <paramref name="size"/>, each face with its own four corners and 0 … 1 texture coordinates.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        CheckPositive(size.X, nameof(size));
        CheckPositive(size.Y, nameof(size));
        CheckPositive(size.Z, nameof(size));
        Vector3 h = size * 0.5f;
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var tris = new List<int>(36);
        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            int b = v.Count;
            Vector3 c = normal * MathF.Abs(Vector3.Dot(normal, h));
            Vector3 r = right * MathF.Abs(Vector3.Dot(right, h));
            Vector3 u = up * MathF.Abs(Vector3.Dot(up, h));
            v.Add(c - r - u); uv.Add(new Vector2(0, 0));
            v.Add(c - r + u); uv.Add(new Vector2(0, 1));
            v.Add(c + r + u); uv.Add(new Vector2(1, 1));
            v.Add(c + r - u); uv.Add(new Vector2(1, 0));
            for (int i = 0; i < 4; i++) n.Add(normal);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        return Build(name, v, n, uv, tris);
    }

    /// <summary>A sphere of <paramref name="radius"/> with <paramref name="segments"/> around and <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, string name = "sphere")
    {
        CheckPositive(radius, nameof(radius));
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        // Coarser versions keep the bands about as fine as the slices: half as many.
        int RingsFor(int s) => Math.Min(rings, Math.Max(2, (s + 1) / 2));
        return WithCoarser(LatheMesh(SphereProfile(radius, rings), segments, name), segments,
            // A facet's middle dips by both steps at once, across and along.
            s => Sagitta(radius, 2f * MathF.PI / s) + Sagitta(radius, MathF.PI / RingsFor(s)),
            s => LatheMesh(SphereProfile(radius, RingsFor(s)), s, name));
    }

    private static Vector2[] SphereProfile(float radius, int rings)
    {
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * (i / (float)rings - 0.5f);
            profile[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        profile[0].X = 0f;
        profile[rings].X = 0f;
        return profile;
    }

    /// <summary>A closed cylinder of <paramref name="radius"/> and <paramref name="height"/> along y.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, string name = "cylinder")
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        float h = height * 0.5f;
        return Lathe([new(0, -h), new(radius, -h), new(radius, h), new(0, h)], segments, name);
    }

    /// <summary>A capsule along y of total <paramref name="height"/> (at least twice the radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 24, int capRings = 8, string name = "capsule")
    {
        CheckPositive(radius, nameof(radius));
        ArgumentOutOfRangeException.ThrowIfLessThan(capRings, 2);
        if (height < 2f * radius) throw new ArgumentException($"A capsule's height ({height}) must be at least twice its radius ({radius}).", nameof(height));
        // A round end spans a quarter turn: a quarter as many bands as slices keeps them alike.
        int RingsFor(int s) => Math.Min(capRings, Math.Max(2, (s + 3) / 4));
        return WithCoarser(LatheMesh(CapsuleProfile(radius, height, capRings), segments, name), segments,
            s => Sagitta(radius, 2f * MathF.PI / s) + Sagitta(radius, MathF.PI * 0.5f / RingsFor(s)),
            s => LatheMesh(CapsuleProfile(radius, height, RingsFor(s)), s, name));
    }

    private static List<Vector2> CapsuleProfile(float radius, float height, int capRings)
    {
        float straight = height * 0.5f - radius;
        var profile = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI * 0.5f + MathF.PI * 0.5f * i / capRings;
            profile.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius - straight));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f * i / capRings;
            profile.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius + straight));
        }
        profile[0] = profile[0] with { X = 0f };
        profile[^1] = profile[^1] with { X = 0f };
        return profile;
    }

    /// <summary>A cone with its base of <paramref name="radius"/> at −height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, string name = "cone")
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(height, nameof(height));
        float h = height * 0.5f;
        return Lathe([new(0, -h), new(radius, -h), new(0, h)], segments, name);
    }

    /// <summary>A ring around y: <paramref name="radius"/> to the tube's centre, <paramref name="tubeRadius"/> the tube's.</summary>
    public static Mesh Torus(float radius, float tubeRadius, int segments = 32, int sides = 16, string name = "torus")
    {
        CheckPositive(radius, nameof(radius));
        CheckPositive(tubeRadius, nameof(tubeRadius));
        if (tubeRadius >= radius) throw new ArgumentException($"The tube radius ({tubeRadius}) must be smaller than the ring radius ({radius}).", nameof(tubeRadius));
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        // Coarser versions thin the tube's slices in step with the ring's.
        int SidesFor(int s) => Math.Min(sides, Math.Max(3, (int)MathF.Round(sides * s / (float)segments)));
        return WithCoarser(LatheMesh(TorusProfile(radius, tubeRadius, sides), segments, name), segments,
            s => Sagitta(radius + tubeRadius, 2f * MathF.PI / s) + Sagitta(tubeRadius, 2f * MathF.PI / SidesFor(s)),
            s => LatheMesh(TorusProfile(radius, tubeRadius, SidesFor(s)), s, name));
    }

    private static Vector2[] TorusProfile(float radius, float tubeRadius, int sides)
    {
        var profile = new Vector2[sides + 1];
        for (int i = 0; i <= sides; i++)
        {
            float a = -MathF.PI * 0.5f + 2f * MathF.PI * i / sides;
            profile[i] = new Vector2(radius + MathF.Cos(a) * tubeRadius, MathF.Sin(a) * tubeRadius);
        }
        profile[sides] = profile[0];
        return profile;
    }

    /// <summary>
    /// Turns a 2D profile about the y axis: each point is (radius, height), listed from the bottom
    /// up (a point at radius 0 closes the end there). Bottles and jars are made this way. A profile
    /// whose last point equals its first is a closed loop (smooth all round). Corners sharper than
    /// about 45° get a crease; texture v runs along the profile, u around.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 24, string name = "lathe")
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        if (profile.Count < 2) throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        for (int i = 0; i < profile.Count; i++)
        {
            if (profile[i].X < 0f || !float.IsFinite(profile[i].X) || !float.IsFinite(profile[i].Y))
                throw new ArgumentException($"Profile point {i} ({profile[i]}) must have a finite radius of 0 or more.", nameof(profile));
        }
        float widest = 0f;
        for (int i = 0; i < profile.Count; i++) widest = MathF.Max(widest, profile[i].X);
        Vector2[] kept = [.. profile];
        return WithCoarser(LatheMesh(kept, segments, name), segments, s => Sagitta(widest, 2f * MathF.PI / s), s => LatheMesh(kept, s, name));
    }

    private static Mesh LatheMesh(IReadOnlyList<Vector2> profile, int segments, string name)
    {
        bool closed = profile.Count > 2 && Vector2.DistanceSquared(profile[0], profile[^1]) < 1e-12f;
        int count = profile.Count;

        Vector2 SegmentNormal(int s)
        {
            Vector2 d = profile[s + 1] - profile[s];
            return d.LengthSquared() < 1e-14f ? Vector2.Zero : Vector2.Normalize(new Vector2(d.Y, -d.X));
        }

        float total = 0f;
        var along = new float[count];
        for (int i = 1; i < count; i++)
        {
            total += Vector2.Distance(profile[i - 1], profile[i]);
            along[i] = total;
        }
        if (total <= 0f) throw new ArgumentException("A lathe profile needs points apart from each other.", nameof(profile));

        // Rows of the surface: a point with its normal; a crease gives the same point twice.
        var rows = new List<(Vector2 P, Vector2 N, float V, bool JoinsPrevious)>();
        for (int i = 0; i < count; i++)
        {
            bool hasPrev = i > 0 || closed;
            bool hasNext = i < count - 1 || closed;
            Vector2 prev = hasPrev ? SegmentNormal(i > 0 ? i - 1 : count - 2) : Vector2.Zero;
            Vector2 next = hasNext ? SegmentNormal(i < count - 1 ? i : 0) : Vector2.Zero;
            float v = along[i] / total;
            if (!hasPrev) rows.Add((profile[i], next, v, false));
            else if (!hasNext) rows.Add((profile[i], prev, v, true));
            else if (Vector2.Dot(prev, next) >= CreaseCosine) rows.Add((profile[i], Vector2.Normalize(prev + next), v, true));
            else
            {
                rows.Add((profile[i], prev, v, true));
                rows.Add((profile[i], next, v, false));
            }
        }

        int cols = segments + 1;
        var v3 = new List<Vector3>(rows.Count * cols);
        var n3 = new List<Vector3>(rows.Count * cols);
        var uv = new List<Vector2>(rows.Count * cols);
        foreach ((Vector2 p, Vector2 nrm, float vv, bool _) in rows)
        {
            for (int j = 0; j < cols; j++)
            {
                float a = 2f * MathF.PI * (j % segments) / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                v3.Add(new Vector3(p.X * c, p.Y, p.X * s));
                n3.Add(new Vector3(nrm.X * c, nrm.Y, nrm.X * s));
                uv.Add(new Vector2(j / (float)segments, vv));
            }
        }
        var tris = new List<int>();
        for (int r = 1; r < rows.Count; r++)
        {
            if (!rows[r].JoinsPrevious) continue;
            for (int j = 0; j < segments; j++)
            {
                int a = (r - 1) * cols + j, b = a + 1, c = r * cols + j, d = c + 1;
                tris.AddRange([a, c, d, a, d, b]);
            }
        }
        return Build(name, v3, n3, uv, tris);
    }

    private static void CheckPositive(float value, string name)
    {
        if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "Must be a finite number above 0.");
    }

    /// <summary>
    /// Makes the mesh, dropping degenerate triangles and winding each one so that its face normal
    /// agrees with its corners' normals.
    /// </summary>
    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> tris)
    {
        var kept = new List<int>(tris.Count);
        for (int t = 0; t < tris.Count; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            Vector3 face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-14f) continue;
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) < 0f) (b, c) = (c, b);
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(v.ToArray());
        mesh.SetNormals(n.ToArray());
        mesh.SetUvs(uv.ToArray());
        mesh.SetTriangles(kept.ToArray());
        return mesh;
    }
}
