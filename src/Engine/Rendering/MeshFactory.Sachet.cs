using System.Numerics;

namespace Fizzbottle.Engine;

public static partial class MeshFactory
{
    /// <summary>Name of the sachet's blend shape that opens its top.</summary>
    public const string SachetOpenShape = "open";

    /// <summary>
    /// A soft powder pouch, <paramref name="width"/> × <paramref name="height"/> in x and y and at
    /// most <paramref name="thickness"/> deep, its front facing −z (towards a camera looking along
    /// +z). The front shows the whole texture (0 … 1), the back a mirror of it. Blend shape "open"
    /// parts the front and back of the top quarter, widest at the rim.
    /// </summary>
    public static Mesh Sachet(float width, float height, float thickness, int columns = 16, int rows = 24, string name = "sachet")
    {
        CheckPositive(width, nameof(width));
        CheckPositive(height, nameof(height));
        CheckPositive(thickness, nameof(thickness));
        ArgumentOutOfRangeException.ThrowIfLessThan(columns, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(rows, 2);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        var open = new List<Vector3>();
        float openStart = height * 0.25f;
        float mouth = Math.Min(width * 0.3f, thickness * 3f);
        for (int side = 0; side < 2; side++)
        {
            float facing = side == 0 ? -1f : 1f;
            int b = v.Count;
            for (int r = 0; r <= rows; r++)
            {
                float fy = r / (float)rows;
                float y = (fy - 0.5f) * height;
                for (int c = 0; c <= columns; c++)
                {
                    float fx = c / (float)columns;
                    float x = (fx - 0.5f) * width;
                    float ex = 2f * fx - 1f, ey = 2f * fy - 1f;
                    // A pillow: flat in the middle, pinched to a seam at every edge.
                    float bulge = 0.5f * thickness * MathF.Sqrt(MathF.Max(0f, 1f - ex * ex * ex * ex)) * MathF.Sqrt(MathF.Max(0f, 1f - ey * ey * ey * ey));
                    v.Add(new Vector3(x, y, facing * bulge));
                    n.Add(new Vector3(0f, 0f, facing));
                    uv.Add(new Vector2(side == 0 ? fx : 1f - fx, fy));
                    float t = MathX.Clamp01((y - (height * 0.5f - openStart)) / openStart);
                    open.Add(new Vector3(0f, 0f, facing * mouth * 0.5f * t * t));
                }
            }
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < columns; c++)
                {
                    int a = b + r * (columns + 1) + c, bb = a + 1, cc = a + columns + 1, d = cc + 1;
                    tris.AddRange([a, cc, d, a, d, bb]);
                }
            }
        }
        Mesh mesh = Build(name, v, n, uv, tris);
        mesh.RecalculateNormals();
        mesh.AddBlendShape(SachetOpenShape, open.ToArray());
        return mesh;
    }
}
