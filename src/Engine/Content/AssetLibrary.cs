namespace Fizzbottle.Engine.Content;

/// <summary>
/// The named assets of the asset files. Each asset is made from its parameters the first time
/// something names it, and shared by every holder after that.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, (DataNode Node, string Kind)> entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Asset> made = new(StringComparer.Ordinal);
    private readonly Dictionary<Curve, string> curveNames = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> making = [];
    private readonly ContentTypes types;
    private readonly AssetContext context;

    /// <param name="types">The types level data may make; none: the engine's own.</param>
    /// <param name="contentRoot">The content folder that files named by assets (images, sounds) are read from; none refuses such assets.</param>
    public AssetLibrary(ContentTypes? types = null, string? contentRoot = null)
    {
        this.types = types ?? ContentTypes.EngineOnly;
        context = contentRoot is null ? AssetContext.None : new AssetContext(contentRoot);
    }

    /// <summary>The content folder files named by assets are read from, or none.</summary>
    public string? ContentRoot => context.ContentRoot;

    /// <summary>An empty library.</summary>
    public static AssetLibrary Empty => new();

    public IEnumerable<string> Names => entries.Keys.Order(StringComparer.Ordinal);

    /// <summary>The kind named by an asset's entry, or none.</summary>
    public string? KindOf(string name) => entries.TryGetValue(name, out var e) ? e.Kind : null;

    /// <summary>Adds the assets of one parsed asset file.</summary>
    public void AddFile(DataNode root, ProblemList problems)
    {
        if (root.Kind != DataKind.Object)
        {
            problems.Error(root, $"an asset file is an object with \"assets\", not {root.Describe()}");
            return;
        }
        foreach (DataProperty p in root.Properties)
        {
            if (p.Name == "$schema") continue;
            if (p.Name != "assets")
            {
                problems.Error(p.Value, $"unknown key \"{p.Name}\" in an asset file{Suggest.Hint(p.Name, ["assets"])}");
                continue;
            }
            if (p.Value.Kind != DataKind.Object)
            {
                problems.Error(p.Value, $"\"assets\" maps names to assets, not {p.Value.Describe()}");
                continue;
            }
            foreach (DataProperty asset in p.Value.Properties) AddEntry(asset.Name, asset.Value, problems);
        }
    }

    private void AddEntry(string name, DataNode node, ProblemList problems)
    {
        if (node.Kind != DataKind.Object || node["kind"] is not { Kind: DataKind.String } kindNode)
        {
            problems.Error(node, $"asset \"{name}\" needs an object with a \"kind\" ({string.Join(", ", AssetKinds.All.Select(k => k.Name))})");
            return;
        }
        if (!AssetKinds.TryGet(kindNode.Text, out _))
        {
            problems.Error(kindNode, $"unknown asset kind \"{kindNode.Text}\"{Suggest.Hint(kindNode.Text, AssetKinds.All.Select(k => k.Name))}");
            return;
        }
        if (!entries.TryAdd(name, (node, kindNode.Text))) problems.Error(node, $"asset \"{name}\" is defined twice");
    }

    /// <summary>
    /// The asset called <paramref name="name"/> as a <paramref name="type"/>, made now if needed; none
    /// with a located problem when it is unknown, of another kind or cannot be made.
    /// </summary>
    public Asset? Get(string name, Type type, DataNode at, ProblemList problems)
    {
        if (!entries.TryGetValue(name, out var entry))
        {
            problems.Error(at, $"unknown asset \"{name}\"{Suggest.Hint(name, entries.Keys)}");
            return null;
        }
        if (!made.TryGetValue(name, out Asset? asset))
        {
            if (!making.Add(name))
            {
                problems.Error(at, $"asset \"{name}\" depends on itself");
                return null;
            }
            try
            {
                asset = Make(name, entry.Node, entry.Kind, problems);
            }
            finally
            {
                making.Remove(name);
            }
            if (asset is null) return null;
            asset.Name = name;
            made[name] = asset;
            if (asset is CurveAsset curve) curveNames[curve.Curve] = name;
        }
        if (!type.IsInstanceOfType(asset))
        {
            problems.Error(at, $"asset \"{name}\" is a {asset.GetType().Name}, not a {type.Name}");
            return null;
        }
        return asset;
    }

    private Asset? Make(string name, DataNode node, string kind, ProblemList problems)
    {
        AssetKinds.TryGet(kind, out AssetKind? k);
        var reader = new ValueReader(new ReadContext(types, ProjectSettings.Defaults, this, problems));
        object? parameters = reader.ReadRecord(node, k!.ParametersType, null, ["kind"]);
        if (parameters is null) return null;
        try
        {
            return k.Create(parameters, context);
        }
        catch (Exception ex)
        {
            problems.Error(node, $"asset \"{name}\" could not be made: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The asset called <paramref name="name"/> when it is a <typeparamref name="T"/>, made now if
    /// needed; none when it is unknown, of another kind or cannot be made (the loading reports why).
    /// </summary>
    public T? Find<T>(string name) where T : Asset
    {
        if (made.TryGetValue(name, out Asset? asset)) return asset as T;
        if (!entries.TryGetValue(name, out var entry)) return null;
        return Get(name, typeof(T), entry.Node, new ProblemList()) as T;
    }

    /// <summary>Makes every asset now, so problems in their parameters show without a user.</summary>
    public void MakeAll(ProblemList problems)
    {
        foreach (string name in Names.ToArray()) Get(name, typeof(Asset), entries[name].Node, problems);
    }

    /// <summary>The name of the curve asset whose curve this is, or none.</summary>
    public string? NameOfCurve(Curve curve) => curveNames.GetValueOrDefault(curve);
}
