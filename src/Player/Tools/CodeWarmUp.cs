using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fizzbottle.Player.Tools;

/// <summary>
/// Compiles the methods of the given assemblies on worker threads at start-up, so the first frame
/// that runs a piece of game, engine or physics code does not wait for the compiler. Methods are
/// only compiled, never called: no static constructor runs and no state changes. Generic code is
/// compiled for the closed types the assemblies' own fields name (a list of vectors, a map of
/// components), since an open generic method has no code of its own.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static int started;

    /// <summary>
    /// Starts compiling the game's code, once a process: a worker thread for each assembly, so the
    /// player's drawing code is ready for a level's first stages as much as the game's own.
    /// </summary>
    public static void StartOnce()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        foreach (Assembly assembly in GameAssemblies()) _ = Start([assembly]);
    }

    /// <summary>The game's, the engine's, the engine's own libraries' and the player's assemblies, in that order.</summary>
    public static IReadOnlyList<Assembly> GameAssemblies()
    {
        Assembly engine = typeof(Engine.World).Assembly;
        var list = new List<Assembly> { typeof(Game.GameContent).Assembly, engine };
        foreach (AssemblyName name in engine.GetReferencedAssemblies())
        {
            if (IsFramework(name)) continue;
            try
            {
                list.Add(Assembly.Load(name));
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // Not there: it is compiled when first used, as without a warm-up.
            }
        }
        list.Add(typeof(Program).Assembly);
        return list;
    }

    private static bool IsFramework(AssemblyName name) =>
        name.Name is null || name.Name is "netstandard" or "mscorlib" || name.Name.StartsWith("System", StringComparison.Ordinal) || name.Name.StartsWith("Microsoft", StringComparison.Ordinal);

    /// <summary>Starts compiling the <paramref name="assemblies"/>, in the given order, on a worker thread.</summary>
    public static Task<int> Start(IReadOnlyList<Assembly> assemblies) => Task.Factory.StartNew(() => Prepare(assemblies), TaskCreationOptions.LongRunning);

    /// <summary>Compiles the <paramref name="assemblies"/> on this thread; returns the number of methods prepared.</summary>
    public static int Prepare(IReadOnlyList<Assembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        int prepared = 0;
        var closedGenerics = new HashSet<Type>();
        foreach (Assembly assembly in assemblies)
        {
            foreach (Type type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (MethodBase method in MethodsOf(type)) prepared += TryPrepare(method) ? 1 : 0;
                foreach (FieldInfo field in type.GetFields(Declared)) NoteClosedGenerics(field.FieldType, closedGenerics);
            }
        }
        // The collections' code last: it serves every assembly, and much of it is shared already.
        foreach (Type type in closedGenerics)
        {
            foreach (MethodBase method in MethodsOf(type)) prepared += TryPrepare(method) ? 1 : 0;
        }
        return prepared;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.OfType<Type>()];
        }
    }

    private static IEnumerable<MethodBase> MethodsOf(Type type)
    {
        foreach (MethodInfo m in type.GetMethods(Declared)) yield return m;
        foreach (ConstructorInfo c in type.GetConstructors(Declared))
        {
            // A type initializer is compiled when it runs, and it must run only when the game first needs it.
            if (!c.IsStatic) yield return c;
        }
    }

    private static bool TryPrepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        // Native imports and runtime-provided bodies (delegates' Invoke) have no IL to compile.
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        try
        {
            // Without an entry point of its own yet (an override, an interface's method), the method
            // would be skipped as not yet callable.
            _ = method.MethodHandle.GetFunctionPointer();
            if (method.DeclaringType is { IsGenericType: true } owner) RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. owner.GetGenericArguments().Select(t => t.TypeHandle)]);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException or InvalidOperationException or MissingMethodException or FileNotFoundException)
        {
            // A method the runtime cannot prepare ahead is compiled when first called, as before.
            return false;
        }
    }

    private static void NoteClosedGenerics(Type type, HashSet<Type> found)
    {
        if (type.IsArray || type.IsByRef || type.IsPointer)
        {
            if (type.GetElementType() is { } element) NoteClosedGenerics(element, found);
            return;
        }
        if (!type.IsGenericType || type.ContainsGenericParameters || !found.Add(type)) return;
        foreach (Type argument in type.GetGenericArguments()) NoteClosedGenerics(argument, found);
    }
}
