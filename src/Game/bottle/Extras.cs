using System.Collections;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>A topping that falls into the bottle; its kind is the <see cref="id"/> its template carries.</summary>
public sealed class Extras : Component
{
    /// <summary>The kind of topping; every copy of a template carries the template's value.</summary>
    public uint id;

    /// <summary>The extra's rigid body, found when it is created.</summary>
    [RunTime]
    public RigidBody? rb;

    /// <summary>Placed on a place holder inside the bottle by the shake.</summary>
    [RunTime]
    public bool mixedInBottle;

    /// <summary>Entered the bottle's trigger while pouring.</summary>
    [RunTime]
    public bool inBottle;

    protected override void OnCreated() => rb = GetComponentInChildren<RigidBody>();

    /// <summary>True while the extra shrinks away before going back to the pool.</summary>
    public bool IsFading { get; private set; }

    /// <summary>
    /// Shrinks the extra away over <paramref name="seconds"/> (eased), then switches its object off
    /// with its scale restored, so the pool hands it out whole again. 0 or less switches it off at once.
    /// </summary>
    public void FadeAway(float seconds)
    {
        if (IsFading) return;
        if (seconds <= 0f || !SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(false);
            return;
        }
        IsFading = true;
        fadeFromScale = Transform.LocalScale;
        StartRoutine(FadeAwayEnum(seconds));
    }

    private Vector3 fadeFromScale;

    private IEnumerator FadeAwayEnum(float seconds)
    {
        Transform t = Transform;
        Vector3 scale = fadeFromScale;
        for (float age = 0f; age < seconds; age += Time.DeltaTime)
        {
            float k = 1f - age / seconds;
            t.LocalScale = scale * (k * k * (3f - 2f * k));
            yield return null;
        }
        SceneObject.SetActive(false);
    }

    protected override void OnDisabled()
    {
        // Switched off, at the fade's end or in the middle of it: the next use starts whole.
        if (!IsFading) return;
        IsFading = false;
        Transform.LocalScale = fadeFromScale;
    }

    /// <summary>
    /// A copy handed out again drops as a new one: still, and neither in the bottle nor placed.
    /// A new copy is so already, and is left untouched.
    /// </summary>
    internal void StartAfresh()
    {
        inBottle = false;
        mixedInBottle = false;
        if (!rb.Exists()) return;
        if (rb.Velocity != Vector3.Zero) rb.Velocity = Vector3.Zero;
        if (rb.AngularVelocity != Vector3.Zero) rb.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Removes the rigid body so the extra is no longer simulated.</summary>
    public void DisablePhysics()
    {
        if (rb.Exists()) World.Destroy(rb);
    }
}
