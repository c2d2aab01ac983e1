using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// The copies' placements for one frame's instanced draws, in one GPU buffer: filled on the CPU,
/// uploaded once, then each run of copies of one mesh drawn in a single call. The buffer keeps its
/// largest size; disposing frees it (the window must still be open).
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;

    // Each copy: the three rows of its model matrix's upper 3 × 4 (the bottom row of a placement is
    // always 0 0 0 1). The vertex shader makes the normals' transform from them where it needs one.
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Vector4 Row0, Row1, Row2;
    }

    private static readonly int Stride = sizeof(Instance);

    private Instance[] data = new Instance[256];
    private uint vbo;
    private int gpuCapacity;

    /// <summary>Copies added since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>
    /// Adds a copy placed by <paramref name="modelGl"/> (the matrix a single draw would get); returns
    /// false when it stretches some directions more than others, so normals need the inverse transpose.
    /// </summary>
    public bool Add(in Matrix4x4 modelGl)
    {
        if (Count == data.Length) Array.Resize(ref data, data.Length * 2);
        ref Instance slot = ref data[Count++];
        // System.Numerics keeps the axes in its rows; the shader wants the rows of GL's matrix, its columns.
        slot.Row0 = new Vector4(modelGl.M11, modelGl.M21, modelGl.M31, modelGl.M41);
        slot.Row1 = new Vector4(modelGl.M12, modelGl.M22, modelGl.M32, modelGl.M42);
        slot.Row2 = new Vector4(modelGl.M13, modelGl.M23, modelGl.M33, modelGl.M43);
        return ScalesEvenly(in modelGl);
    }

    /// <summary>
    /// True when the matrix turns, mirrors and scales alike in every direction: then the model
    /// matrix itself turns normals the right way, and the shader need not invert it.
    /// </summary>
    public static bool ScalesEvenly(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float xx = x.LengthSquared(), yy = y.LengthSquared(), zz = z.LengthSquared();
        float tolerance = 1e-5f * MathF.Max(xx, MathF.Max(yy, zz));
        return MathF.Abs(xx - yy) <= tolerance && MathF.Abs(yy - zz) <= tolerance && MathF.Abs(xx - zz) <= tolerance
            && MathF.Abs(Vector3.Dot(x, y)) <= tolerance && MathF.Abs(Vector3.Dot(y, z)) <= tolerance && MathF.Abs(Vector3.Dot(z, x)) <= tolerance;
    }

    /// <summary>Sends the copies to the GPU; call once after the last <see cref="Add"/> and before the first draw.</summary>
    public void Upload()
    {
        if (Count == 0) return;
        fixed (Instance* p = data)
        {
            if (vbo == 0 || gpuCapacity < Count)
            {
                if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
                gpuCapacity = data.Length;
                vbo = Rlgl.LoadVertexBuffer(p, gpuCapacity * Stride, true);
            }
            else
            {
                Rlgl.UpdateVertexBuffer(vbo, p, Count * Stride, 0);
            }
        }
    }

    /// <summary>
    /// Draws <paramref name="count"/> copies of <paramref name="mesh"/>, from copy <paramref name="first"/>,
    /// with the program already bound and its uniforms set. Leaves the mesh's vertex array as it was.
    /// </summary>
    public void Draw(Raylib_cs.Mesh mesh, int first, int count) => Draw(mesh, first, count, 0, mesh.TriangleCount * 3);

    /// <summary>As <see cref="Draw(Raylib_cs.Mesh, int, int)"/>, the <paramref name="indexCount"/> indices of the mesh's index buffer from <paramref name="indexOffset"/>.</summary>
    public void Draw(Raylib_cs.Mesh mesh, int first, int count, int indexOffset, int indexCount)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(vbo);
        int offset = first * Stride;
        for (int i = 0; i < 3; i++) Point((uint)(GpuProgram.InstanceRowsLocation + i), 4, offset + i * 16);
        Rlgl.DrawVertexArrayElementsInstanced(indexOffset, indexCount, null, count);
        for (uint i = 0; i < 3; i++) Release((uint)GpuProgram.InstanceRowsLocation + i);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
        gpuCapacity = 0;
    }

    private static void Point(uint location, int components, int offset)
    {
        Rlgl.SetVertexAttribute(location, components, GlFloat, false, Stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    // The mesh's vertex array is shared with single draws: it must not keep reading copies.
    private static void Release(uint location)
    {
        Rlgl.SetVertexAttributeDivisor(location, 0);
        Rlgl.DisableVertexAttribute(location);
    }
}
