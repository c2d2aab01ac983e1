using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Relays the physics contacts of its scene object to subscribers elsewhere. Subscribing adds a
/// callback at the end (twice is twice); unsubscribing removes its most recent registration. A
/// report calls the list as it was when the report began.
/// </summary>
public sealed class OnImpactListener : Component
{
    public delegate void Triggered(SceneObject triggerdGameObject, Collider other);

    public delegate void Collided(SceneObject triggerdGameObject, Collision collision);

    public event Triggered? triggerEnterEvent;

    public event Collided? collidedEnterEvent;

    public event Triggered? triggerExitEvent;

    public event Collided? collidedExitEvent;

    protected override void OnTriggerEntered(Collider other) => Fire(triggerEnterEvent, other);

    protected override void OnTriggerExited(Collider other) => Fire(triggerExitEvent, other);

    protected override void OnCollisionEntered(Collision collision) => Fire(collidedEnterEvent, collision);

    protected override void OnCollisionExited(Collision collision) => Fire(collidedExitEvent, collision);

    private void Fire(Triggered? callbacks, Collider other) =>
        InvokeEach(callbacks, (SceneObject, other), static (callback, report) => callback(report.SceneObject, report.other));

    private void Fire(Collided? callbacks, Collision collision) =>
        InvokeEach(callbacks, (SceneObject, collision), static (callback, report) => callback(report.SceneObject, report.collision));
}
