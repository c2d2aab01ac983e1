using System.Globalization;
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Game;

namespace Fizzbottle.Player.Tools;

/// <summary>
/// A 64-bit fingerprint of the scene's state, so two plays can be compared frame by frame: every
/// object's active flag and, for active ones, the world placement to the float's bits, then the
/// animators, particle systems, sounds, counters, meshes built at run time, the liquid and the bottle's,
/// sachet's, paste's and race's progress.
/// Floats go in by their bits, so −0 and 0 or two NaNs with different payloads differ, as they would
/// in any later sum.
/// </summary>
public static class StateHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The fingerprint of <paramref name="world"/>'s scene as it stands.</summary>
    public static ulong Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ulong h = OffsetBasis;
        Add(ref h, world.Scenes.ActiveIndex);
        foreach (SceneObject root in world.Roots) AddObject(ref h, root);
        return h;
    }

    /// <summary>The line the player prints: the frame number and the fingerprint in hex.</summary>
    public static string Line(World world) =>
        string.Create(CultureInfo.InvariantCulture, $"hash frame {world.Time.FrameCount} {Of(world):x16}");

    private static void AddObject(ref ulong h, SceneObject obj)
    {
        Add(ref h, obj.Name);
        Add(ref h, obj.ActiveSelf ? 1 : 0);
        // An inactive branch cannot move or change while off: its flag is enough.
        if (!obj.ActiveInHierarchy) return;
        Transform t = obj.Transform;
        Add(ref h, t.Position);
        Quaternion r = t.Rotation;
        Add(ref h, r.X);
        Add(ref h, r.Y);
        Add(ref h, r.Z);
        Add(ref h, r.W);
        Add(ref h, t.LossyScale);
        foreach (Component c in obj.Components) AddComponent(ref h, c);
        foreach (Transform child in t.Children) AddObject(ref h, child.SceneObject);
    }

    private static void AddComponent(ref ulong h, Component c)
    {
        switch (c)
        {
            case Animator a:
                for (int layer = 0; layer < Animator.MaxLayers; layer++)
                {
                    AnimatorStateInfo info = a.GetCurrentStateInfo(layer);
                    Add(ref h, info.Name);
                    Add(ref h, info.NormalizedTime);
                }
                break;
            case ParticleSystem p:
                Add(ref h, (p.IsPlaying ? 1 : 0) | (p.IsPaused ? 2 : 0) | (p.IsEmitting ? 4 : 0));
                Add(ref h, p.ParticleCount);
                Add(ref h, p.CycleTime);
                foreach (Particle particle in p.Particles) Add(ref h, particle.Position);
                break;
            case AudioSource s:
                Add(ref h, s.IsPlaying ? 1 : 0);
                Add(ref h, s.PlayCount);
                Add(ref h, s.PlaybackTime);
                break;
            case Renderer r when r.sharedMaterial is { } m:
                Add(ref h, r.GetDrawnFloat(m, Liquid.LiquidLevelProperty));
                Add(ref h, r.GetDrawnFloat(m, BottleFrost.FreezeAmountProperty));
                break;
            case Liquid l:
                Add(ref h, l.fillAmt);
                break;
            case BottlePouring b:
                Add(ref h, (int)b.CurrentState);
                Add(ref h, b.CurrentLiquidRate);
                Add(ref h, b.CurrentFreezeRate);
                Add(ref h, b.EnterdExtras.Count);
                break;
            case PowderPlayable p:
                Add(ref h, p.TearingValue);
                break;
            case CounterText counter:
                Add(ref h, counter.Count);
                break;
            case PathRace race:
                Add(ref h, race.IsRacing ? 1 : 0);
                Add(ref h, race.CurrentPositions.Count);
                break;
            case PasteScript p:
                Add(ref h, p.FillValue);
                Add(ref h, p.IsActive ? 1 : 0);
                break;
            case MeshFilter f when f.sharedMesh is { } mesh:
                // Meshes built at run time (the paste's tube) change shape without moving.
                Add(ref h, mesh.VertexCount);
                Add(ref h, mesh.Version);
                break;
        }
    }

    private static void Add(ref ulong h, Vector3 v)
    {
        Add(ref h, v.X);
        Add(ref h, v.Y);
        Add(ref h, v.Z);
    }

    private static void Add(ref ulong h, float value) => Add(ref h, BitConverter.SingleToInt32Bits(value));

    private static void Add(ref ulong h, int value)
    {
        uint v = (uint)value;
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (v & 0xFF)) * Prime;
            v >>= 8;
        }
    }

    private static void Add(ref ulong h, string text)
    {
        foreach (char ch in text) h = (h ^ ch) * Prime;
        h = (h ^ 0xFF) * Prime;
    }
}
