/*
 * Checks that the triangles FacingOrder leaves out for an eye position are ones the GPU would cull
 * anyway. For many placements and eyes, the main test asks the order for a key in the mesh's own
 * space, projects each left-out triangle to the screen and compares its winding with the culled
 * face. The helpers supply the camera pose, the projection and the random directions, all drawn
 * from one seeded generator so that a failure repeats.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Player.Backend;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests.Backend;

public class FacingOrderTests
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// The last three have a negative product, so they mirror the mesh and reverse its winding on
    /// the screen.
    /// </summary>
    private static readonly Vector3[] Scales =
    [
        new(1f, 1f, 1f), new(2.5f, 2.5f, 2.5f), new(0.5f, 1.7f, 1.1f), new(-1f, 1f, 1f), new(1.3f, -0.6f, 0.9f), new(-0.8f, -0.8f, -0.8f),
    ];

    // For copies turned, scaled unevenly and mirrored, seen by a real camera from eyes in every
    // direction, near and far: every triangle that a copy's prefix leaves out is one that GL,
    // culling the face the renderer culls, throws away by its winding on the screen. Most eyes
    // leave out a good share, so the check is not empty.
    [Theory]
    [InlineData("pearl", 0.3)]
    [InlineData("mallow", 0.3)]
    [InlineData("slim cone", 0.3)]
    [InlineData("torus", 0.2)]
    [InlineData("bottle", 0.25)]
    public void Every_triangle_left_out_is_one_the_GPU_culls_from_that_eye(string shape, double leastShareLeftOut)
    {
        Mesh mesh = TestShapes.Named(shape);
        ReadOnlySpan<Vector3> vertices = mesh.Vertices;
        ReadOnlySpan<int> own = mesh.GetTriangles(0);
        int triangles = own.Length / 3;
        var random = new Random(18);
        var world = new World();
        Camera camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 0.01f;
        camera.farClipPlane = 10_000f;
        Matrix4x4 projection = SceneRenderer.Projection(camera, Width, Height);
        var orders = new Dictionary<int, FacingOrder>();
        long leftOut = 0, seen = 0;
        foreach (Vector3 scale in Scales)
        {
            for (int placement = 0; placement < 8; placement++)
            {
                Matrix4x4 localToWorld = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(RandomTurn(random))
                    * Matrix4x4.CreateTranslation(RandomUnit(random) * (float)random.NextDouble() * 3f);
                int cull = SceneRenderer.InsideFaces(in localToWorld);
                int sign = SceneRenderer.FacingSign(in localToWorld, cull);
                // An order depends on the mesh and the sign only, so one per sign serves all
                // placements.
                if (!orders.TryGetValue(sign, out FacingOrder? order)) orders[sign] = order = FacingOrder.Build(vertices, own, sign)!;
                Vector3 centre = Vector3.Transform(order.Centre, localToWorld);
                // The largest absolute scale bounds the placed mesh: for (0.5, 1.7, 1.1) the reach
                // is 1.7 radii, and the nearest eye, at 1.05 times that, is still outside.
                float reach = order.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                foreach (float distance in (float[])[1.05f, 1.5f, 3f, 4.2f, 8f, 16.5f, 25f, 90f])
                {
                    for (int look = 0; look < 10; look++)
                    {
                        Vector3 eye = centre + RandomUnit(random) * reach * distance;
                        Place(camera, eye, centre, RandomUnit(random));
                        Assert.True(Matrix4x4.Invert(localToWorld, out Matrix4x4 worldToLocal));
                        // The order is built from untransformed vertices, so the eye has to be
                        // brought into the mesh's own space first.
                        int key = order.KeyFor(Vector3.Transform(eye, worldToLocal), sign);
                        seen += triangles;
                        // Whole means that nothing is left out. Its triangles are already in the
                        // total, so such eyes lower the measured share.
                        if (key == FacingOrder.Whole) continue;
                        Matrix4x4 toClip = RaylibConvert.ModelToGl(localToWorld) * RaylibConvert.ViewToGl(camera.ViewMatrix) * projection;
                        // Offsets count from the start of the mesh's own indices, which are not
                        // part of Orders, hence the subtraction. Each section holds all the
                        // triangles, the kept ones first.
                        int from = order.IndexOffset(key) - own.Length, kept = order.IndexCount(key);
                        ReadOnlySpan<ushort> section = order.Orders.AsSpan(from, own.Length);
                        for (int i = kept; i < own.Length; i += 3)
                        {
                            float area = ScreenArea(vertices[section[i]], vertices[section[i + 1]], vertices[section[i + 2]], in toClip);
                            // GL's front faces run anticlockwise on the screen.
                            bool culled = cull == SceneRenderer.CullGlFront ? area > 0f : area < 0f;
                            // An area of zero is a triangle seen edge-on, which covers nothing and
                            // may be left out under either culling.
                            Assert.True(culled || area == 0f, $"{shape} scaled {scale}: a triangle left out shows from {eye} (area {area})");
                        }
                        leftOut += (own.Length - kept) / 3;
                    }
                }
            }
        }
        // The lower bound fails an order that hardly leaves anything out, the upper one an order
        // that drops more than half.
        Assert.InRange((double)leftOut / seen, leastShareLeftOut, 0.5);
    }

    [Fact]
    public void An_order_made_for_one_face_leaves_nothing_out_for_the_other()
    {
        Mesh pearl = TestShapes.Named("pearl");
        FacingOrder order = FacingOrder.Build(pearl.Vertices, pearl.GetTriangles(0), -1)!;
        Vector3 eye = new(0.3f, 0.2f, 1f);
        Assert.NotEqual(FacingOrder.Whole, order.KeyFor(eye, -1));
        Assert.Equal(FacingOrder.Whole, order.KeyFor(eye, 1));
        // At the centre there is no direction to go by.
        Assert.Equal(FacingOrder.Whole, order.KeyFor(order.Centre, -1));
    }

    /// <summary>
    /// Gives twice the signed area, positive for anticlockwise corners with y up: (0,0), (1,0),
    /// (0,1) gives 1.
    /// </summary>
    private static float ScreenArea(Vector3 a, Vector3 b, Vector3 c, in Matrix4x4 toClip)
    {
        Vector2 p = OnScreen(a, in toClip), q = OnScreen(b, in toClip), r = OnScreen(c, in toClip);
        return (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
    }

    private static Vector2 OnScreen(Vector3 v, in Matrix4x4 toClip)
    {
        Vector4 clip = Vector4.Transform(new Vector4(v, 1f), toClip);
        // The eyes stand outside the mesh's ball, so every corner lies in front of the camera.
        Assert.True(clip.W > 0f);
        // Dividing by W applies the perspective. Scaling on to pixels is not needed, as it would
        // not change the sign of an area when both axes keep their direction.
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    // The camera looks along its +z, +y up.
    private static void Place(Camera camera, Vector3 eye, Vector3 target, Vector3 up)
    {
        Vector3 forward = Vector3.Normalize(target - eye);
        // The given up need not be square to forward, but must not be parallel to it, since the
        // cross product would then be zero and have no direction.
        Vector3 right = Vector3.Normalize(Vector3.Cross(up, forward));
        Vector3 top = Vector3.Cross(forward, right);
        // The axes go in as rows because System.Numerics multiplies row vectors from the left.
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0f, top.X, top.Y, top.Z, 0f, forward.X, forward.Y, forward.Z, 0f, 0f, 0f, 0f, 1f);
        camera.Transform.Position = eye;
        camera.Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    private static Quaternion RandomTurn(Random random) => Quaternion.CreateFromAxisAngle(RandomUnit(random), (float)(random.NextDouble() * Math.Tau));

    private static Vector3 RandomUnit(Random random)
    {
        // Draws points in a cube and keeps those inside the unit ball, so directions towards the
        // corners are not favoured: (0.9, 0.9, 0.9) has length 1.56 and is drawn again. Very short
        // vectors are refused too, which keeps the division well away from zero.
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            float length = v.Length();
            if (length > 0.1f && length <= 1f) return v / length;
        }
    }
}
