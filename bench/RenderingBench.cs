/*
 * Times four kinds of rendering work on the CPU side, with no window opened and no world stepped.
 * A module initializer puts the bench in the shared registry, and when run it builds one scene of
 * 100 renderers that the first two rows share. Each row is a closure handed to the measuring
 * helper, so state captured outside it carries over from call to call.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Fizzbottle.Engine;

namespace Fizzbottle.Bench;

/// <summary>The rendering model's per-frame work: property-block writes and blend-shape deformation.</summary>
internal static class RenderingBench
{
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("rendering-model", Run));

    public static BenchResult Run()
    {
        var result = new BenchResult();
        var world = new World();
        var material = new Material(ShaderNames.Liquid);
        Mesh mesh = MeshFactory.Box(Vector3.One);
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 100; i++)
        {
            SceneObject obj = world.CreateObject("bottle" + i);
            obj.AddComponent<MeshFilter>().sharedMesh = mesh;
            MeshRenderer r = obj.AddComponent<MeshRenderer>();
            r.sharedMaterial = material;
            renderers.Add(r);
        }
        var block = new MaterialPropertyBlock();
        // Captured by both closures below, so the second row goes on from the level the first one
        // reached, and each pass writes a new value.
        float level = 0f;
        // The liquid's pattern each frame: read the block, set the level, write it back.
        result.Rows.Add(Measure.Run("100 block read-set-write", () =>
        {
            level += 0.001f;
            foreach (MeshRenderer r in renderers)
            {
                r.GetPropertyBlock(block);
                block.SetFloat("_LiquidLevel", level);
                r.SetPropertyBlock(block);
            }
        }));
        result.Rows.Add(Measure.Run("100 animated floats", () =>
        {
            level += 0.001f;
            foreach (MeshRenderer r in renderers) r.TrySetAnimatedFloat("_LiquidLevel", level);
        }));
        Mesh sachet = MeshFactory.Sachet(0.7f, 1.1f, 0.15f);
        var blended = new Vector3[sachet.VertexCount];
        float[] weights = [0f];
        result.Rows.Add(Measure.Run($"sachet blend ({sachet.VertexCount} vertices)", () =>
        {
            // Steps before use: the first call blends at 1, later ones climb to 99, then (99 + 1)
            // % 100 wraps to 0, so successive calls never repeat a weight.
            weights[0] = (weights[0] + 1f) % 100f;
            sachet.GetBlendedVertices(weights, blended);
        }));
        Vector2[] profile = [new(0f, 0f), new(0.4f, 0f), new(0.42f, 0.9f), new(0.16f, 1.3f), new(0.16f, 1.6f)];
        result.Rows.Add(Measure.Run("bottle lathe build (40 segments)", () => MeshFactory.Lathe(profile, 40), warmup: 20, frames: 200));
        return result;
    }
}
