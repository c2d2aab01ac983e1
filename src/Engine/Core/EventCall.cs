using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Fizzbottle.Engine;

/// <summary>
/// One call wired in level data: a public instance operation of a component or scene object,
/// with at most one argument. The operation is resolved to a delegate once, when the call is made.
/// </summary>
public sealed class EventCall
{
    private static readonly ConcurrentDictionary<Type, MethodInfo> Binders = new();
    private static readonly MethodInfo BindWithArgument = typeof(EventCall).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!;
    private readonly Action invoke;

    private EventCall(object target, MethodInfo method, object? argument, Action invoke)
    {
        Target = target;
        Method = method;
        Argument = argument;
        this.invoke = invoke;
    }

    /// <summary>The <see cref="Component"/> or <see cref="SceneObject"/> called.</summary>
    public object Target { get; }

    /// <summary>The operation (a method, or a property's setter).</summary>
    public MethodInfo Method { get; }

    /// <summary>The operation name as level data writes it (a setter by its property's name).</summary>
    public string OperationName => OperationNameOf(Method);

    /// <summary>The argument, or none for an operation without parameters.</summary>
    public object? Argument { get; }

    /// <summary>The type of the operation's parameter, or none.</summary>
    public Type? ParameterType => Method.GetParameters() is [var p] ? p.ParameterType : null;

    /// <summary>The object the call's target lives on.</summary>
    public SceneObject TargetObject => Target switch
    {
        Component c => c.SceneObject,
        SceneObject o => o,
        _ => throw new InvalidOperationException("An event call's target is a component or a scene object."),
    };

    /// <summary>True when the target still exists (a destroyed target is skipped).</summary>
    public bool TargetExists => Target switch
    {
        Component c => c.Exists(),
        SceneObject o => o.Exists(),
        _ => false,
    };

    /// <summary>Value types an operation may take as its one argument.</summary>
    public static bool IsSupportedArgumentType(Type type) =>
        type == typeof(float) || type == typeof(int) || type == typeof(uint) || type == typeof(bool) || type == typeof(string)
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Color) || type.IsEnum
        || type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)
        || typeof(Asset).IsAssignableFrom(type);

    /// <summary>
    /// Finds the public instance operation <paramref name="operation"/> on the target's type (a void
    /// method with no or one supported parameter, or a property with a public setter). Returns the
    /// overloads by parameter count order, no-parameter first.
    /// </summary>
    public static IReadOnlyList<MethodInfo> FindOperations(Type targetType, string operation)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        ArgumentNullException.ThrowIfNull(operation);
        // Every load wires the same few operations: look each up once.
        return Operations.GetOrAdd((targetType, operation), static key => CollectOperations(key.Type, key.Operation));
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Operation), MethodInfo[]> Operations = new();

    private static MethodInfo[] CollectOperations(Type targetType, string operation)
    {
        var found = new List<MethodInfo>();
        if (!IsBindableType(targetType)) return [];
        foreach (MethodInfo m in targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.IsGenericMethodDefinition || m.ReturnType != typeof(void) || !IsBindableType(m.DeclaringType!)) continue;
            bool isSetter = IsSetter(m);
            if (m.IsSpecialName && !isSetter) continue;
            if (OperationNameOf(m) != operation) continue;
            // Level data held in a property stays data, as a field is: wiring sets it no more than a field.
            if (isSetter && m.DeclaringType!.GetProperty(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)?.IsDefined(typeof(LevelDataAttribute)) == true) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && !ps[0].ParameterType.IsByRef && IsSupportedArgumentType(ps[0].ParameterType))) found.Add(m);
        }
        found.Sort((a, b) => a.GetParameters().Length.CompareTo(b.GetParameters().Length));
        return [.. found];
    }

    /// <summary>Every operation name of a type that level data may wire.</summary>
    public static IEnumerable<MethodInfo> AllOperations(Type targetType) =>
        targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => FindOperations(targetType, OperationNameOf(m)).Contains(m))
            .Where(m => m.DeclaringType != typeof(object));

    /// <summary>True when <paramref name="method"/> is a property's setter.</summary>
    public static bool IsSetter(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        return method.IsSpecialName && method.Name.StartsWith("set_", StringComparison.Ordinal);
    }

    /// <summary>An operation's name as level data writes it: a setter by its property's name.</summary>
    public static string OperationNameOf(MethodInfo method) => IsSetter(method) ? method.Name[4..] : method.Name;

    /// <summary>Only scene objects and components take wired calls (the loader makes only our own component types).</summary>
    public static bool IsBindableType(Type type) => type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>Makes a call; throws <see cref="ArgumentException"/> naming the broken rule when it cannot be made.</summary>
    public static EventCall Create(object target, MethodInfo method, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        if (target is not (Component or SceneObject)) throw new ArgumentException("An event call's target is a component or a scene object.", nameof(target));
        if (method.IsStatic || !method.IsPublic) throw new ArgumentException($"{method.Name} is not a public instance operation.", nameof(method));
        if (!IsBindableType(target.GetType()) || !method.DeclaringType!.IsInstanceOfType(target))
            throw new ArgumentException($"{method.Name} is not an operation of {target.GetType().Name}.", nameof(method));
        if (method.ReturnType != typeof(void)) throw new ArgumentException($"{method.Name} returns a value; wired operations return nothing.", nameof(method));
        ParameterInfo[] ps = method.GetParameters();
        Action invoke;
        if (ps.Length == 0)
        {
            if (argument is not null) throw new ArgumentException($"{method.Name} takes no argument.", nameof(argument));
            invoke = method.CreateDelegate<Action>(target);
        }
        else if (ps.Length == 1)
        {
            Type pt = ps[0].ParameterType;
            if (!IsSupportedArgumentType(pt)) throw new ArgumentException($"{method.Name} takes a {pt.Name}, which level data cannot pass.", nameof(method));
            if (argument is null ? pt.IsValueType : !pt.IsInstanceOfType(argument))
                throw new ArgumentException($"{method.Name} takes a {pt.Name}, not {(argument is null ? "none" : argument.GetType().Name)}.", nameof(argument));
            invoke = (Action)Binders.GetOrAdd(pt, static t => BindWithArgument.MakeGenericMethod(t)).Invoke(null, [target, method, argument])!;
        }
        else
        {
            throw new ArgumentException($"{method.Name} takes more than one argument.", nameof(method));
        }
        return new EventCall(target, method, argument, invoke);
    }

    /// <summary>Makes a call by operation name, choosing the overload that fits the argument.</summary>
    public static EventCall Create(object target, string operation, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        IReadOnlyList<MethodInfo> candidates = FindOperations(target.GetType(), operation);
        foreach (MethodInfo m in candidates)
        {
            ParameterInfo[] ps = m.GetParameters();
            if (argument is null && ps.Length == 0) return Create(target, m, null);
            if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) return Create(target, m, argument);
        }
        if (candidates.Count == 0) throw new ArgumentException(WhyNotAnOperation(target.GetType(), operation), nameof(operation));
        return Create(target, candidates[0], argument);
    }

    private static string WhyNotAnOperation(Type type, string operation)
    {
        MethodInfo[] named = type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.Name == operation && IsBindableType(m.DeclaringType!)).ToArray();
        if (named.Length == 0) return $"{type.Name} has no public operation {operation}.";
        if (named.All(m => m.IsStatic)) return $"{operation} of {type.Name} is static; only instance operations can be wired.";
        if (named.All(m => !m.IsPublic)) return $"{operation} of {type.Name} is not public.";
        if (named.All(m => m.ReturnType != typeof(void))) return $"{operation} of {type.Name} returns a value; wired operations return nothing.";
        return $"{operation} of {type.Name} takes more than one argument, or one that level data cannot pass.";
    }

    private static Action BindOne<T>(object target, MethodInfo method, object? argument)
    {
        var call = method.CreateDelegate<Action<T>>(target);
        T value = (T)argument!;
        return () => call(value);
    }

    /// <summary>The same call on other objects: target and a reference argument mapped through <paramref name="map"/>.</summary>
    public EventCall Remap(Func<object, object> map) => Create(map(Target), Method, Argument is null ? null : map(Argument));

    internal void Invoke() => invoke();

    /// <inheritdoc/>
    public override string ToString() => $"{TargetObject.Name}.{Target.GetType().Name}.{OperationName}({Argument})";
}
