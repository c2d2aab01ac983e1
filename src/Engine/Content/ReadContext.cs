namespace Fizzbottle.Engine.Content;

/// <summary>Where relative paths are resolved: the scene, or one placed copy of a template.</summary>
internal sealed class Scope(string? templateName)
{
    public static Scope Scene => new(null);

    /// <summary>The template this scope belongs to, or none for the scene.</summary>
    public string? TemplateName { get; } = templateName;

    /// <summary>The placed copy's root object; relative paths start here.</summary>
    public SceneObject? Root { get; set; }
}

/// <summary>What reading values needs: the allowed types, the project, the assets, the problems and the references still to resolve.</summary>
internal sealed class ReadContext(ContentTypes types, ProjectSettings settings, AssetLibrary assets, ProblemList problems, ReferenceResolver? resolver = null)
{
    public ContentTypes Types { get; } = types;

    public ProjectSettings Settings { get; } = settings;

    public AssetLibrary Assets { get; } = assets;

    public ProblemList Problems { get; } = problems;

    /// <summary>Resolves scene paths; none while reading asset files.</summary>
    public ReferenceResolver? Resolver { get; } = resolver;

    /// <summary>Set once the whole scene is built: references resolve at once instead of waiting.</summary>
    public bool Resolving { get; set; }

    public List<Action> Later { get; private init; } = [];

    /// <summary>The same context writing its problems elsewhere (to try a reading without reporting it).</summary>
    public ReadContext WithProblems(ProblemList other) => new(Types, Settings, Assets, other, Resolver) { Resolving = Resolving, Later = Later };
}
