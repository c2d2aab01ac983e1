namespace Fizzbottle.Engine.Content;

/// <summary>What a load may use besides the file: the types it may make, the project, its assets and the content folder for templates.</summary>
public sealed class LoadOptions
{
    /// <summary>The project the scene belongs to: layers, tags, build list.</summary>
    public ProjectSettings Settings { get; init; } = ProjectSettings.Defaults;

    /// <summary>The assets scene fields may name; none: no assets.</summary>
    public AssetLibrary? Assets { get; init; }

    /// <summary>The content folder template files are read from; none: only templates inside the scene file.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The types a load may make and wire; none: the engine's own.</summary>
    public ContentTypes Types { get; init; } = ContentTypes.EngineOnly;

    /// <summary>Template and scene files kept from earlier loads or read ahead; none: each load reads its files anew.</summary>
    public TemplateFileCache? Templates { get; init; }
}

/// <summary>The outcome of loading one scene: the roots it made and every problem found, located.</summary>
public sealed class SceneLoadResult
{
    private readonly IReadOnlyDictionary<object, DataNode> origins;

    /// <summary>A result of <paramref name="roots"/> and <paramref name="problems"/> with no origins recorded.</summary>
    public SceneLoadResult(IReadOnlyList<SceneObject> roots, ProblemList problems)
        : this(roots, problems, new Dictionary<object, DataNode>(), new Dictionary<SceneObject, string>(), new Dictionary<string, DataNode>(), new LoadOptions())
    {
    }

    internal SceneLoadResult(IReadOnlyList<SceneObject> roots, ProblemList problems, IReadOnlyDictionary<object, DataNode> origins,
        IReadOnlyDictionary<SceneObject, string> placements, IReadOnlyDictionary<string, DataNode> sceneTemplates, LoadOptions options)
    {
        Roots = roots;
        Problems = problems;
        this.origins = origins;
        Placements = placements;
        SceneTemplates = sceneTemplates;
        Options = options;
    }

    /// <summary>Placed template copies and the template each one places, so a save can write placements back.</summary>
    public IReadOnlyDictionary<SceneObject, string> Placements { get; }

    /// <summary>The templates written inside the scene file.</summary>
    public IReadOnlyDictionary<string, DataNode> SceneTemplates { get; }

    /// <summary>The options the scene was loaded with.</summary>
    public LoadOptions Options { get; }

    /// <summary>The entry a loaded object or component came from (for a placed template: the template's entry), or none.</summary>
    public DataNode? SourceOf(object objectOrComponent) => origins.GetValueOrDefault(objectOrComponent);

    /// <summary>The root objects made, in file order.</summary>
    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>Every problem found, located.</summary>
    public ProblemList Problems { get; }

    /// <summary>True when the file loaded without errors (warnings allowed).</summary>
    public bool Succeeded => !Problems.HasErrors;
}

/// <summary>
/// Loads scene files into a world: the whole tree is built and every reference resolved before any
/// creation hook runs. Problems are collected and returned, never thrown.
/// </summary>
public static class SceneLoader
{
    /// <summary>Loads a scene from its JSON text; <paramref name="fileName"/> names it in problems.</summary>
    public static SceneLoadResult LoadFromString(World world, string json, string fileName, LoadOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var problems = new ProblemList();
        DataNode? root = DataReader.Parse(json ?? string.Empty, fileName, problems);
        if (root is null) return new SceneLoadResult([], problems);
        return Load(world, root, options ?? new LoadOptions(), problems);
    }

    /// <summary>Loads a scene file; a missing or unreadable file is a problem, not an exception.</summary>
    public static SceneLoadResult LoadFromFile(World world, string path, LoadOptions? options = null, string? displayName = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var problems = new ProblemList();
        string name = displayName ?? path;
        options ??= new LoadOptions();
        if (options.Templates is { } cache)
        {
            // Through the kept files: a scene read ahead (or loaded before) is not parsed again.
            DataNode? kept = cache.Read(path, name, problems, out string why);
            if (kept is null && why.Length > 0) problems.Error(name, $"cannot read the scene file: {why}");
            return kept is null ? new SceneLoadResult([], problems) : Load(world, kept, options, problems);
        }
        byte[]? bytes = ContentFiles.TryReadFile(path, DataReader.MaxFileBytes, out string reason);
        if (bytes is null)
        {
            problems.Error(name, $"cannot read the scene file: {reason}");
            return new SceneLoadResult([], problems);
        }
        DataNode? root = DataReader.Parse(bytes, name, problems);
        if (root is null) return new SceneLoadResult([], problems);
        return Load(world, root, options, problems);
    }

    internal static SceneLoadResult Load(World world, DataNode root, LoadOptions options, ProblemList problems)
    {
        var roots = new List<SceneObject>();
        var builder = new SceneBuilder(world, options, problems, roots);
        using (world.DeferCreation())
        {
            try
            {
                builder.Build(root);
            }
            catch (Exception ex)
            {
                problems.Error(root, $"the scene could not be loaded: {ex.GetType().Name}: {ex.Message}");
            }
        }
        CheckComponents(roots, builder.Origins, root, problems);
        problems.SortByPosition();
        return new SceneLoadResult(roots, problems, builder.Origins, builder.Placements, builder.SceneTemplates, options);
    }

    /// <summary>Asks every component with rules of its own, and reports what breaks them at its entry.</summary>
    private static void CheckComponents(List<SceneObject> roots, IReadOnlyDictionary<object, DataNode> origins, DataNode file, ProblemList problems)
    {
        var messages = new List<string>();
        foreach (SceneObject r in roots)
        {
            foreach (Transform t in r.Transform.Descendants(includeSelf: true))
            {
                foreach (Component c in t.SceneObject.Components)
                {
                    if (c is not ILevelDataCheck check) continue;
                    messages.Clear();
                    check.CheckLevelData(messages);
                    DataNode at = origins.GetValueOrDefault(c) ?? file;
                    foreach (string m in messages) problems.Error(at, m);
                }
            }
        }
    }

    /// <summary>A fresh copy of a template, alone in <paramref name="world"/>, as a placement without overrides makes it.</summary>
    internal static SceneObject? PlaceTemplate(World world, string name, LoadOptions options, IReadOnlyDictionary<string, DataNode> sceneTemplates)
    {
        var builder = new SceneBuilder(world, options, new ProblemList(), []);
        builder.AddSceneTemplates(sceneTemplates);
        using (world.DeferCreation())
        {
            try
            {
                return builder.PlaceAlone(name);
            }
            catch (Exception)
            {
                return null;
            }
        }
    }
}
