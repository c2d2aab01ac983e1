using System.Collections.Concurrent;
using System.Reflection;

namespace Fizzbottle.Engine.Content;

/// <summary>One kind of asset: its name in asset files, the record type of its parameters and how an asset is made from them.</summary>
public sealed record AssetKind(string Name, Type ParametersType, Func<object, AssetContext, Asset> Create);

/// <summary>What making an asset may need besides its parameters: the content folder its files lie in.</summary>
public sealed class AssetContext(string? contentRoot)
{
    /// <summary>A context without a content folder: assets that read files cannot be made in it.</summary>
    public static AssetContext None { get; } = new(null);

    /// <summary>The content folder's full path, or none when the assets were not loaded from one.</summary>
    public string? ContentRoot { get; } = contentRoot is null ? null : Path.GetFullPath(contentRoot);

    /// <summary>
    /// The full path of a file named in an asset (relative to content/, "/"-separated); throws
    /// <see cref="ArgumentException"/> with the reason for a path that leaves content/ or when there is no content folder.
    /// </summary>
    public string ResolveFile(string relative)
    {
        if (ContentRoot is null) throw new ArgumentException($"\"{relative}\" cannot be read: these assets were not loaded from a content folder");
        if (!ContentPaths.TryResolve(ContentRoot, relative, out string full, out string reason)) throw new ArgumentException(reason);
        if (!File.Exists(full)) throw new ArgumentException($"\"{relative}\" names no file in content/");
        return full;
    }
}

/// <summary>
/// Marks a parameters record as an asset kind: asset files name it by <paramref name="kind"/>, and
/// its <see cref="IAssetParameters.CreateAsset"/> makes the asset. Found in the engine's assembly
/// without further registration; other assemblies register theirs through <see cref="AssetKinds"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetKindAttribute(string kind) : Attribute
{
    public string Kind { get; } = kind;
}

/// <summary>The parameters of an asset kind, read from an asset file like a nested record.</summary>
public interface IAssetParameters
{
    /// <summary>Makes the asset these parameters describe; files it names are found through <paramref name="context"/>.</summary>
    Asset CreateAsset(AssetContext context);
}

/// <summary>
/// The registry of asset kinds. Kinds come from parameter records marked <see cref="AssetKindAttribute"/>
/// in the engine's assembly, and from the Register methods.
/// </summary>
public static class AssetKinds
{
    private static readonly ConcurrentDictionary<string, AssetKind> Kinds = new(StringComparer.Ordinal);

    static AssetKinds()
    {
        foreach (Type t in typeof(AssetKinds).Assembly.GetTypes())
        {
            if (t.GetCustomAttribute<AssetKindAttribute>() is { } attr && typeof(IAssetParameters).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null && !t.IsAbstract)
                Kinds.TryAdd(attr.Kind, new AssetKind(attr.Kind, t, (p, c) => ((IAssetParameters)p).CreateAsset(c)));
        }
    }

    /// <summary>Adds (or replaces) a kind made from a parameters record.</summary>
    public static void Register<TParameters>(string kind, Func<TParameters, Asset> create) where TParameters : class, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(create);
        Kinds[kind] = new AssetKind(kind, typeof(TParameters), (p, _) => create((TParameters)p));
    }

    /// <summary>Adds (or replaces) a kind whose assets need the content folder.</summary>
    public static void Register<TParameters>(string kind, Func<TParameters, AssetContext, Asset> create) where TParameters : class, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(create);
        Kinds[kind] = new AssetKind(kind, typeof(TParameters), (p, c) => create((TParameters)p, c));
    }

    public static bool TryGet(string kind, out AssetKind found) => Kinds.TryGetValue(kind, out found!);

    /// <summary>Every kind, by name.</summary>
    public static IEnumerable<AssetKind> All => Kinds.Values.OrderBy(k => k.Name, StringComparer.Ordinal);
}
