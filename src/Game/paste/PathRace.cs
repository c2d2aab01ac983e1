using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The race after the paste: the head runs up the world's y axis while the finger steers it
/// sideways; behind it a trail of points is laid and drawn as a tube through the newest
/// <see cref="maximumPositions"/> points. The level data starts and stops it; stopping keeps the
/// trail, the tube and the head where they are, so a restarted race goes on from there.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "Level files write the field maximumPositions; MaximumPositions reads it clamped.")]
public sealed partial class PathRace : Component
{
    /// <summary>The fewest and most trail points a race keeps.</summary>
    public const int MinPositions = 2, MaxPositions = 500;

    [Group("Move Values")]
    [Tooltip("Forward speed of the head along world up, in units a second")]
    public float moveSpeed;

    [Tooltip("The largest sideways speed, in units a second")]
    public float movingSideWaysSpeed = 1f;

    [Tooltip("Fraction of the sideways speed reached, over steering time / sideWayAccelerationTime (none: a straight ramp)")]
    public Curve? sideWayAccelerationCurve;

    [ValueRange(0f, 10f)]
    [Tooltip("Seconds over which the acceleration curve runs")]
    public float sideWayAccelerationTime = 0.3f;

    [Group("Tube Values")]
    public Transform? startPos;

    public TubeMaker? tubeMaker;

    [Tooltip("Distance between path points.")]
    public float distanceBetweenPoints = 0.01f;

    [ValueRange(MinPositions, MaxPositions)]
    [Tooltip("This with distance between points = maximum length")]
    public int maximumPositions = 200;

    [Group("Extras Values")]
    public List<ExtrasPathRace?> extrasToAdd = [];

    [Tooltip("Fewest trail points a race extra rides behind the head")]
    public int minRange = 5;

    [Tooltip("Most trail points a race extra rides behind the head")]
    public int maxRange = 20;

    [Group("Addones Values")]
    [Tooltip("Objects put on every new trail point (the head, its trigger, what the camera follows)")]
    public List<Transform?> objectToAttachToNewPosition = [];

    private Vector3 destination;
    private Vector3 movePosition;
    private readonly List<Vector3> currentPositions = [];
    private Vector3 newPos;
    private Vector3 lastPos;
    private Vector3 lastDrawPosition;
    private bool isRacing;
    private float currentDirection;
    private float lastDirection;
    private float accelerationPassedTime;
    private float sideSpeed;

    /// <summary>True between <see cref="StartPathRace"/> and <see cref="StopPathRace"/>.</summary>
    public bool IsRacing => isRacing;

    /// <summary>The trail, oldest point first.</summary>
    public IReadOnlyList<Vector3> CurrentPositions => currentPositions;

    /// <summary>Where the head is: its position at the end of the last frame.</summary>
    public Vector3 HeadPosition => lastPos;

    /// <summary>This frame's steering target.</summary>
    public Vector3 Destination => destination;

    /// <summary>This frame's sideways speed, in units a second.</summary>
    public float SideSpeed => sideSpeed;

    /// <summary>The side of the steering target: +1 at or left of the head, −1 right of it, 0 before any steering.</summary>
    public float CurrentDirection => currentDirection;

    /// <summary><see cref="maximumPositions"/> brought into its range, so trimming never removes more than the trail holds.</summary>
    public int MaximumPositions => Math.Clamp(maximumPositions, MinPositions, MaxPositions);

    protected override void OnCreated() => Initializer();

    // The whole trail and its tube are made room for while the level loads, not as the race starts.
    protected override void OnSceneLoaded()
    {
        currentPositions.EnsureCapacity(MaximumPositions + 1);
        if (tubeMaker.Exists()) tubeMaker.Reserve(MaximumPositions);
    }

    private void Initializer()
    {
        string name = SceneObject.Name;
        if (!tubeMaker.Exists()) Log.Error("tubeMaker is null on " + name, SceneObject);
        if (!startPos.Exists()) Log.Error("startPos is null on " + name, SceneObject);
        else
        {
            lastPos = startPos.Position;
            lastDrawPosition = lastPos;
        }
        currentPositions.Clear();
        currentDirection = 0f;
        lastDirection = 0f;
    }

    protected override void OnFrame()
    {
        if (LevelManager.Instance.Pause || !isRacing) return;
        HandleControls();
        MoveFwd();
        UpdateRaceExtras();
    }

    /// <summary>Starts (or goes on with) the race and collects the race extras of the kinds the bottle got.</summary>
    public void StartPathRace()
    {
        isRacing = true;
        SetExtrasInPaste();
        ShowRaceExtras();
    }

    /// <summary>Stops the race; the trail, its tube and the head stay.</summary>
    public void StopPathRace() => isRacing = false;

    private void HandleControls()
    {
        float dt = Time.DeltaTime;
        if (Input.PointerHeld && SteeringTarget(out Vector3 target))
        {
            destination = new Vector3(target.X, lastPos.Y, target.Z);
            currentDirection = MathX.Sign(lastPos.X - destination.X);
            if (currentDirection != lastDirection) accelerationPassedTime = 0f;
            lastDirection = currentDirection;
            accelerationPassedTime += dt;
            sideSpeed = MathX.Lerp(0f, movingSideWaysSpeed, AccelerationFraction());
            movePosition = MathX.MoveTowards(lastPos, destination, sideSpeed * dt);
        }
        else
        {
            accelerationPassedTime = 0f;
            sideSpeed = 0f;
            movePosition = lastPos;
        }
    }

    /// <summary>
    /// Where the finger's ray meets the race's plane (z of the start). A fixed screen depth and the
    /// head's world y as a pixel row would steer towards a wrong point as soon as the start leaves
    /// z = 0 or the camera tilts.
    /// </summary>
    private bool SteeringTarget(out Vector3 target)
    {
        target = default;
        Camera? camera = LevelManager.Instance.mainCamera;
        if (!camera.Exists() || !startPos.Exists()) return false;
        return camera.TryScreenPointOnPlaneZ(Input.PointerPosition, startPos.Position.Z, out target);
    }

    private float AccelerationFraction()
    {
        // No time to accelerate over puts the steering past the curve's end at once: its last value.
        float t = sideWayAccelerationTime > 0f ? accelerationPassedTime / sideWayAccelerationTime : float.PositiveInfinity;
        return sideWayAccelerationCurve is null ? t : sideWayAccelerationCurve.Evaluate(t);
    }

    private void MoveFwd()
    {
        if (!startPos.Exists()) return;
        newPos = movePosition + Vector3.UnitY * (moveSpeed * Time.DeltaTime);
        if (Vector3.Distance(lastDrawPosition, newPos) >= distanceBetweenPoints)
        {
            currentPositions.Add(newPos);
            lastDrawPosition = newPos;
            AttachObjectToNewPos(newPos);
            DrawPath();
        }
        lastPos = newPos;
    }

    private void AttachObjectToNewPos(Vector3 attachPos)
    {
        foreach (Transform? t in objectToAttachToNewPosition)
        {
            if (t.Exists()) t.Position = attachPos;
        }
    }

    private void DrawPath()
    {
        if (currentPositions.Count < 2) return;
        if (currentPositions.Count > MaximumPositions) TrimPath();
        if (!tubeMaker.Exists()) return;
        tubeMaker.CreateMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(currentPositions));
    }

    private void TrimPath() => currentPositions.RemoveRange(0, currentPositions.Count - MaximumPositions);
}
