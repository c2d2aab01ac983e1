/*
 * Resolves an animation track against a live hierarchy once, then writes its curve values into the
 * target at each sample. Bind finds the node and component and returns a ready binding, or null
 * with a reason. Float fields are written through small emitted methods, cached by component type
 * and field name and shared by all bindings; Float and Color tracks go through the component's
 * IAnimatable instead. Sample works from what Bind stored, skips destroyed targets, and stops for
 * good once the component refuses the property.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Fizzbottle.Engine;

/// <summary>A track resolved against one animator's hierarchy: the target found once, then written every sample.</summary>
internal sealed class TrackBinding
{
    /// <summary>
    /// Null results are cached too, so a type without a matching float field is searched once, not
    /// at every bind.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<object, float>?> FieldSetters = new();

    private readonly AnimationTrack track;
    private readonly Transform? transform;
    private readonly Component? component;
    private readonly Action<object, float>? setField;
    private readonly IAnimatable? animatable;
    /// <summary>
    /// Set by Reject and never cleared, so a refused binding stays silent until a new one is made.
    /// </summary>
    private bool rejected;

    /// <summary>
    /// Bind fills the arguments by target kind: a transform for position, rotation and scale, a
    /// component with setField for Field, a component with animatable for the rest. Sample's
    /// null-forgiving accesses rely on exactly this pairing.
    /// </summary>
    private TrackBinding(AnimationTrack track, Transform? transform, Component? component, Action<object, float>? setField, IAnimatable? animatable)
    {
        this.track = track;
        this.transform = transform;
        this.component = component;
        this.setField = setField;
        this.animatable = animatable;
    }

    /// <summary>Binds a track below <paramref name="root"/>; none (with the reason) when its target is missing.</summary>
    public static TrackBinding? Bind(AnimationTrack track, Transform root, out string? problem)
    {
        problem = null;
        Transform? node = string.IsNullOrEmpty(track.path) ? root : root.Find(track.path);
        if (node is null)
        {
            problem = $"no object at path \"{track.path}\"";
            return null;
        }
        switch (track.target)
        {
            case TrackTarget.LocalPosition or TrackTarget.LocalRotation or TrackTarget.LocalScale:
                return new TrackBinding(track, node, null, null, null);
            case TrackTarget.Field:
            {
                Component? c = FindComponent(node.SceneObject, track.component, animatableOnly: false);
                if (c is null)
                {
                    problem = $"no component {track.component} on {node.SceneObject.Path}";
                    return null;
                }
                // Keyed by the component's runtime type, which is also the type the emitted cast
                // checks against. The lambda is static and takes its input from the key, so a
                // lookup allocates no closure.
                Action<object, float>? setter = FieldSetters.GetOrAdd((c.GetType(), track.property), static key => MakeSetter(key.Item1, key.Item2));
                if (setter is null)
                {
                    problem = $"{track.component} has no float field {track.property}";
                    return null;
                }
                return new TrackBinding(track, null, c, setter, null);
            }
            // Float and Color tracks land here. With no component name, the first live IAnimatable
            // on the object is taken.
            default:
            {
                Component? c = FindComponent(node.SceneObject, track.component, animatableOnly: true);
                if (c is not IAnimatable animatable)
                {
                    problem = string.IsNullOrEmpty(track.component)
                        ? $"no animatable component on {node.SceneObject.Path}"
                        : $"no animatable component {track.component} on {node.SceneObject.Path}";
                    return null;
                }
                return new TrackBinding(track, null, c, null, animatable);
            }
        }
    }

    /// <summary>
    /// Returns the first live match in component order. The name must equal the runtime type's
    /// simple name, so a base class name finds nothing. An empty name matches only when
    /// animatableOnly is set; a Field track therefore has to name its component.
    /// </summary>
    private static Component? FindComponent(SceneObject obj, string typeName, bool animatableOnly)
    {
        foreach (Component c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            if (animatableOnly && c is not IAnimatable) continue;
            if (string.IsNullOrEmpty(typeName) ? animatableOnly : c.GetType().Name == typeName) return c;
        }
        return null;
    }

    // Level-data float fields only: run-time state is not the clip's business.
    private static Action<object, float>? MakeSetter(Type type, string fieldName)
    {
        LevelField? field = null;
        foreach (LevelField f in LevelFields.Of(type))
        {
            if (f.Name == fieldName && f.FieldType == typeof(float)) field = f;
        }
        if (field is null) return null;
        // Emitted rather than built from an expression tree, whose compiler's first start in a run
        // cost the frame a clip first played in over ten milliseconds.
        var method = new DynamicMethod("Set" + fieldName, null, [typeof(object), typeof(float)], type, skipVisibility: true);
        // The body pushes the cast target, then the value, which is the order both a field store
        // and an instance setter call take from the stack.
        ILGenerator il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Ldarg_1);
        switch (field.Member)
        {
            case FieldInfo f:
                il.Emit(OpCodes.Stfld, f);
                break;
            case PropertyInfo { SetMethod: { } set }:
                // A virtual setter needs Callvirt so that an override in the runtime type runs.
                il.Emit(set.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, set);
                break;
            // A property without a setter ends here; the unfinished method is dropped and Bind
            // reports the field as missing.
            default:
                return null;
        }
        il.Emit(OpCodes.Ret);
        return (Action<object, float>)method.CreateDelegate(typeof(Action<object, float>));
    }

    /// <summary>Writes the track's value at <paramref name="seconds"/> into its target.</summary>
    public void Sample(float seconds, Log log)
    {
        if (rejected) return;
        switch (track.target)
        {
            case TrackTarget.LocalPosition:
                if (transform!.SceneObject.IsDestroyed) return;
                transform.LocalPosition = SampleVector(seconds, transform.LocalPosition);
                break;
            case TrackTarget.LocalRotation:
                if (transform!.SceneObject.IsDestroyed) return;
                // With a curve on each axis the current rotation never reaches the result, so its
                // conversion to Euler angles is skipped. Otherwise the axes without a curve are
                // read back from the current rotation.
                bool allAxes = track.x is not null && track.y is not null && track.z is not null;
                transform.LocalRotation = MathX.FromEuler(SampleVector(seconds, allAxes ? Vector3.Zero : transform.LocalEulerAngles));
                break;
            case TrackTarget.LocalScale:
                if (transform!.SceneObject.IsDestroyed) return;
                transform.LocalScale = SampleVector(seconds, transform.LocalScale);
                break;
            case TrackTarget.Field:
                if (track.value is null || component!.IsDestroyed) return;
                setField!(component, track.value.Evaluate(seconds));
                break;
            case TrackTarget.Float:
                if (track.value is null || component!.IsDestroyed) return;
                if (!animatable!.TrySetAnimatedFloat(track.property, track.value.Evaluate(seconds))) Reject(log);
                break;
            case TrackTarget.Color:
                if (component!.IsDestroyed) return;
                // A channel without a curve becomes 1, not the current colour as with vector axes:
                // a track with only a red curve at 0.5 writes (0.5, 1, 1, 1).
                var color = new Color(
                    track.r?.Evaluate(seconds) ?? 1f,
                    track.g?.Evaluate(seconds) ?? 1f,
                    track.b?.Evaluate(seconds) ?? 1f,
                    track.a?.Evaluate(seconds) ?? 1f);
                if (!animatable!.TrySetAnimatedColor(track.property, color)) Reject(log);
                break;
        }
    }

    // Axes without a curve keep whatever value they have now, so other code may move them.
    private Vector3 SampleVector(float seconds, Vector3 current) => new(
        track.x?.Evaluate(seconds) ?? current.X,
        track.y?.Evaluate(seconds) ?? current.Y,
        track.z?.Evaluate(seconds) ?? current.Z);

    /// <summary>
    /// Warns once per binding, because Sample returns early from then on.
    /// </summary>
    private void Reject(Log log)
    {
        rejected = true;
        log.Warning($"Animation track \"{track.property}\" is not a property of {component}; the track is skipped.", component!.SceneObject);
    }
}
