/*
 * Creation records where each listed object stands and sizes the per-object arrays, which all
 * share the index of the object in the list. Each frame then moves every object towards its
 * current destination; on arrival the side flips and distance and speed drop by a fixed step,
 * until a destination coincides with the starting place and the object rests there. A reset puts
 * the objects back and reruns the same set-up, so creation must have run first.
 */
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Wiggles its objects sideways along world x about their starting places, each swing shorter and
/// slower than the last, shaped by <see cref="wiggleCurve"/>. The space key starts it all again.
/// </summary>
public sealed class Temp : Component
{
    public List<Transform?> p = [];

    public float distanceFromStart = 1f;

    public float wiggleSpeed = 1f;

    public float distanceDeccreaser = 0.1f;

    [ValueRange(0f, 1f)]
    public float speedDeccreaserPercentage = 0.1f;

    public Curve? wiggleCurve;

    private float[] currentDistancesFromStart = [];
    private float[] destinationDistance = [];
    private Vector3[] movesDirections = [];
    private List<Vector3> startPos = [];
    private Vector3[] destinations = [];
    private float[] distancePassed = [];
    private float[] currentSpeed = [];

    /// <summary>The current swing distance of each object.</summary>
    public IReadOnlyList<float> CurrentDistancesFromStart => currentDistancesFromStart;

    protected override void OnCreated()
    {
        int n = p.Count;
        startPos = new List<Vector3>(n);
        // A missing object still gets an entry, so the indices stay in step with the object list.
        foreach (Transform? t in p) startPos.Add(t.Exists() ? t.Position : Vector3.Zero);
        currentDistancesFromStart = new float[n];
        destinationDistance = new float[n];
        movesDirections = new Vector3[n];
        destinations = new Vector3[n];
        distancePassed = new float[n];
        currentSpeed = new float[n];
        SetUp();
    }

    protected override void OnFrame()
    {
        if (Input.IsKeyPressed(Key.Space)) Reset();
        Move();
    }

    private void SetUp()
    {
        for (int i = 0; i < startPos.Count; i++)
        {
            movesDirections[i] = Vector3.UnitX;
            currentDistancesFromStart[i] = distanceFromStart;
            // The first swing starts in the middle, so it covers half the distance with progress
            // already at half: a distance of 1 gives a destination 0.5 along x and 0.5 passed.
            destinations[i] = startPos[i] + movesDirections[i] * currentDistancesFromStart[i] / 2f;
            destinationDistance[i] = currentDistancesFromStart[i];
            distancePassed[i] = currentDistancesFromStart[i] * 0.5f;
            currentSpeed[i] = wiggleSpeed;
        }
    }

    private void Reset()
    {
        for (int i = 0; i < startPos.Count; i++)
        {
            if (p[i].Exists()) p[i]!.Position = startPos[i];
        }
        SetUp();
    }

    private void Move()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < startPos.Count && i < p.Count; i++)
        {
            Transform? t = p[i];
            if (!t.Exists()) continue;
            if (!MathX.ApproximatelyEqual(t.Position, destinations[i]))
            {
                distancePassed[i] += currentSpeed[i] * dt;
                Approach(t, i, logZero: true);
                continue;
            }
            // Tested before the distance shrinks again, so a finished object stays put until a
            // reset.
            if (MathX.ApproximatelyEqual(destinations[i], startPos[i]))
            {
                Log.Info("Reach Out", SceneObject);
                continue;
            }
            distancePassed[i] = 0f;
            currentDistancesFromStart[i] -= distanceDeccreaser;
            movesDirections[i] = -movesDirections[i];
            destinations[i] = startPos[i] + movesDirections[i] * currentDistancesFromStart[i];
            // The step is a share of the starting speed, not the current one: speed 1 with share
            // 0.1 goes 1, 0.9, 0.8.
            currentSpeed[i] -= MathX.Lerp(0f, wiggleSpeed, speedDeccreaserPercentage);
            distancePassed[i] += currentSpeed[i] * dt;
            Approach(t, i, logZero: false);
        }
    }

    /// <summary>
    /// Blends from the present position, not the swing's start, so factors compound: straight-line
    /// progress of 0.5 then 0.6 leaves 0.5, then 0.2 of the gap.
    /// </summary>
    private void Approach(Transform t, int i, bool logZero)
    {
        // A zero distance would divide by zero below, so the object goes straight to its
        // destination.
        if (currentDistancesFromStart[i] == 0f)
        {
            if (logZero) Log.Info("0", SceneObject);
            t.Position = destinations[i];
            return;
        }
        float progress = distancePassed[i] / currentDistancesFromStart[i];
        // A curve the level data left out reads as the straight line.
        float factor = wiggleCurve is null ? progress : wiggleCurve.Evaluate(progress);
        t.Position = MathX.Lerp(t.Position, destinations[i], factor);
    }
}
