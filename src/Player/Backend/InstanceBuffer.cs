using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// The copies' matrices for one frame's instanced draws, in one GPU buffer: filled on the CPU,
/// uploaded once, then each run of copies of one mesh drawn in a single call. The buffer keeps its
/// largest size; disposing frees it (the window must still be open).
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    private const int GlFloat = 0x1406;

    // Each copy: its model matrix, then its normal matrix's three rows, as the instanced vertex shader reads them.
    [StructLayout(LayoutKind.Sequential)]
    private struct Instance
    {
        public Matrix4x4 Model;
        public Vector4 Normal0, Normal1, Normal2;
    }

    private static readonly int Stride = sizeof(Instance);

    private Instance[] data = new Instance[256];
    private uint vbo;
    private int gpuCapacity;

    /// <summary>Copies added since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Adds a copy placed by <paramref name="modelGl"/> (the matrix a single draw would get); returns its index.</summary>
    public int Add(in Matrix4x4 modelGl)
    {
        if (Count == data.Length) Array.Resize(ref data, data.Length * 2);
        ref Instance slot = ref data[Count];
        slot.Model = modelGl;
        // Normals go by the inverse transpose, as raylib's matNormal does for a single draw.
        Matrix4x4 n = Matrix4x4.Invert(modelGl, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
        slot.Normal0 = new Vector4(n.M11, n.M12, n.M13, 0f);
        slot.Normal1 = new Vector4(n.M21, n.M22, n.M23, 0f);
        slot.Normal2 = new Vector4(n.M31, n.M32, n.M33, 0f);
        return Count++;
    }

    /// <summary>Sends the copies to the GPU; call once after the last <see cref="Add"/> and before the first <see cref="Draw"/>.</summary>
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
    public void Draw(Raylib_cs.Mesh mesh, int first, int count)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(vbo);
        int offset = first * Stride;
        for (int i = 0; i < 4; i++) Point((uint)(GpuProgram.InstanceModelLocation + i), 4, offset + i * 16);
        for (int i = 0; i < 3; i++) Point((uint)(GpuProgram.InstanceNormalLocation + i), 3, offset + 64 + i * 16);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        for (uint i = 0; i < 4; i++) Release((uint)GpuProgram.InstanceModelLocation + i);
        for (uint i = 0; i < 3; i++) Release((uint)GpuProgram.InstanceNormalLocation + i);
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
