using System.Collections.Concurrent;
using System.Reflection;

namespace Fizzbottle.Engine.Content;

/// <summary>One kind of asset: its name in asset files, the record type of its parameters and how an asset is made from them.</summary>
public sealed record AssetKind(string Name, Type ParametersType, Func<object, Asset> Create);

/// <summary>
/// Marks a parameters record as an asset kind: asset files name it by <paramref name="kind"/>, and
/// its <see cref="IAssetParameters.CreateAsset"/> makes the asset. Found in the Engine and Game
/// assemblies without further registration.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetKindAttribute(string kind) : Attribute
{
    public string Kind { get; } = kind;
}

/// <summary>The parameters of an asset kind, read from an asset file like a nested record.</summary>
public interface IAssetParameters
{
    /// <summary>Makes the asset these parameters describe.</summary>
    Asset CreateAsset();
}

/// <summary>
/// The registry of asset kinds. Kinds come from parameter records marked <see cref="AssetKindAttribute"/>
/// in the Engine and Game assemblies, and from <see cref="Register{TParameters}"/>.
/// </summary>
public static class AssetKinds
{
    private static readonly ConcurrentDictionary<string, AssetKind> Kinds = new(StringComparer.Ordinal);

    static AssetKinds()
    {
        foreach (Assembly a in ContentTypes.Default.Assemblies)
        {
            foreach (Type t in a.GetTypes())
            {
                if (t.GetCustomAttribute<AssetKindAttribute>() is { } attr && typeof(IAssetParameters).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null && !t.IsAbstract)
                    Kinds.TryAdd(attr.Kind, new AssetKind(attr.Kind, t, p => ((IAssetParameters)p).CreateAsset()));
            }
        }
    }

    /// <summary>Adds (or replaces) a kind made from a parameters record.</summary>
    public static void Register<TParameters>(string kind, Func<TParameters, Asset> create) where TParameters : class, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(create);
        Kinds[kind] = new AssetKind(kind, typeof(TParameters), p => create((TParameters)p));
    }

    public static bool TryGet(string kind, out AssetKind found) => Kinds.TryGetValue(kind, out found!);

    /// <summary>Every kind, by name.</summary>
    public static IEnumerable<AssetKind> All => Kinds.Values.OrderBy(k => k.Name, StringComparer.Ordinal);
}
