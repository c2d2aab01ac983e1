using System.Numerics;

namespace Fizzbottle.Engine;

/// <summary>A debug ray or sphere drawn by the overlay.</summary>
public readonly record struct DebugShape(bool IsSphere, Vector3 Origin, Vector3 Vector, float Radius, Color Color, float UntilTime);

/// <summary>
/// Records debug rays and spheres for the developer overlay. A shape lives for the frame it was
/// drawn in, or for a duration in seconds of unscaled time.
/// </summary>
public sealed class DebugDraw
{
    private readonly List<DebugShape> shapes = [];
    private readonly Func<float> clock;

    public DebugDraw(Func<float> clock) => this.clock = clock;

    public IReadOnlyList<DebugShape> Shapes => shapes;

    /// <summary>True while the overlay shows debug shapes; components that draw every frame draw only then.</summary>
    public bool Visible { get; set; }

    /// <summary>Draws a ray from <paramref name="origin"/> along <paramref name="direction"/> (its length is the ray's length).</summary>
    public void Ray(Vector3 origin, Vector3 direction, Color color, float durationSeconds = 0f) =>
        shapes.Add(new DebugShape(false, origin, direction, 0f, color, clock() + MathF.Max(0f, durationSeconds)));

    /// <summary>Draws a wire sphere.</summary>
    public void Sphere(Vector3 centre, float radius, Color color, float durationSeconds = 0f) =>
        shapes.Add(new DebugShape(true, centre, Vector3.Zero, radius, color, clock() + MathF.Max(0f, durationSeconds)));

    /// <summary>Drops shapes whose time is over; called by the world at the start of each frame.</summary>
    internal void Expire()
    {
        float now = clock();
        int kept = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].UntilTime >= now) shapes[kept++] = shapes[i];
        }
        shapes.RemoveRange(kept, shapes.Count - kept);
    }

    internal void Clear() => shapes.Clear();
}
