using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Rides the front of a paste: every frame its object goes to the point of the paste's path at the
/// fill value (eased by <see cref="smoothing"/>, pulled towards the path's start by
/// <see cref="weight"/> below 1), so a trail, a sound or the camera can follow the paste as it
/// runs out. Logs "Paste is full" and fires <see cref="filledEvent"/> once when the paste is full.
/// </summary>
public sealed class PasteFront : Component
{
    public PasteScript? paste;

    [ValueRange(0f, 5f)]
    [Tooltip("Seconds to close most of the gap to the front; 0 sticks to it")]
    public float smoothing;

    [ValueRange(0f, 1f)]
    [Tooltip("How far along from the path's start to the front this object goes")]
    public float weight = 1f;

    [Tooltip("Logs \"Paste is full\" and fires filledEvent; off for a second follower of the same paste")]
    public bool reportFull = true;

    public EventList filledEvent = new();

    private bool filled;

    /// <summary>True once the paste has been full while this object followed it.</summary>
    public bool Filled => filled;

    protected override void OnAfterFrame()
    {
        if (!paste.Exists() || !paste.pathCreator.Exists() || !paste.IsActive) return;
        VertexPath path = paste.pathCreator.Vertices;
        float fill = MathX.Clamp(paste.FillValue, 0f, 100f);
        Vector3 start = path.GetPointAtDistance(0f);
        Vector3 front = path.GetPointAtDistance(path.Length * fill / 100f);
        Vector3 target = start + (front - start) * weight;
        float dt = Time.DeltaTime;
        Transform.Position = smoothing > 0f ? MathX.Lerp(Transform.Position, target, 1f - MathF.Exp(-3f * dt / smoothing)) : target;
        if (filled || fill < 100f || !reportFull) return;
        filled = true;
        Log.Info("Paste is full", SceneObject);
        filledEvent.Invoke();
    }
}
