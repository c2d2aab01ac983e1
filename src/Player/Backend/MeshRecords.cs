using EngineMesh = Fizzbottle.Engine.Mesh;

namespace Fizzbottle.Player.Backend;

/// <summary>
/// What the window works out once per mesh (whether it is closed, the balls inside it), kept while
/// the mesh is drawn and forgotten once it has gone unused for a while.
/// </summary>
internal sealed class MeshRecords<TRecord>
    where TRecord : class, new()
{
    private const long ForgetAfterFrames = 300;

    private sealed class Slot
    {
        public required TRecord Record;
        public long LastSeen;
    }

    private readonly Dictionary<EngineMesh, Slot> slots = [];
    private readonly List<EngineMesh> forget = [];

    /// <summary>The record of <paramref name="mesh"/>, seen in <paramref name="frame"/>; <paramref name="added"/> when it is new.</summary>
    public TRecord Get(EngineMesh mesh, long frame, out bool added)
    {
        added = !slots.TryGetValue(mesh, out Slot? slot);
        if (slot is null) slots[mesh] = slot = new Slot { Record = new TRecord() };
        slot.LastSeen = frame;
        return slot.Record;
    }

    /// <summary>Forgets meshes not seen for a while; call once a frame.</summary>
    public void Sweep(long frame)
    {
        if (frame % 60 != 0) return;
        forget.Clear();
        foreach (KeyValuePair<EngineMesh, Slot> p in slots)
        {
            if (p.Value.LastSeen < frame - ForgetAfterFrames) forget.Add(p.Key);
        }
        foreach (EngineMesh m in forget) slots.Remove(m);
    }
}
