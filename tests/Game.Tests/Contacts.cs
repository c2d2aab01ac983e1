using System.Reflection;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests;

/// <summary>
/// Delivers contact reports to an object's components the way the physics step does: every
/// component of the object gets the hook. Stands in for the physics until contact tests run on it.
/// </summary>
public static class Contacts
{
    private const BindingFlags Hook = BindingFlags.Instance | BindingFlags.NonPublic;

    public static void TriggerEnter(SceneObject obj, Collider other) => Deliver(obj, nameof(TriggerEnter), "OnTriggerEntered", other);

    public static void TriggerExit(SceneObject obj, Collider other) => Deliver(obj, nameof(TriggerExit), "OnTriggerExited", other);

    public static void CollisionEnter(SceneObject obj, Collision collision) => Deliver(obj, nameof(CollisionEnter), "OnCollisionEntered", collision);

    public static void CollisionExit(SceneObject obj, Collision collision) => Deliver(obj, nameof(CollisionExit), "OnCollisionExited", collision);

    private static void Deliver(SceneObject obj, string what, string hook, object argument)
    {
        MethodInfo method = typeof(Component).GetMethod(hook, Hook) ?? throw new MissingMethodException(nameof(Component), hook);
        foreach (Component c in obj.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                method.Invoke(c, [argument]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                obj.World.ReportException(ex.InnerException, c, what);
            }
        }
    }
}
