namespace Fizzbottle.Engine.Content;

/// <summary>One loaded scene as a level rule sees it: its components and a place for warnings, located at their entries.</summary>
public sealed class LevelCheckScene
{
    private readonly SceneLoadResult scene;
    private readonly ProblemList into;

    internal LevelCheckScene(SceneLoadResult scene, string file, ProblemList into)
    {
        this.scene = scene;
        this.into = into;
        File = file;
        var all = new List<Component>();
        var created = new List<Component>();
        foreach (SceneObject root in scene.Roots)
        {
            foreach (Transform t in root.Transform.Descendants(includeSelf: true))
            {
                all.AddRange(t.SceneObject.Components);
                if (t.SceneObject.ActiveInHierarchy) created.AddRange(t.SceneObject.Components);
            }
        }
        Components = all;
        CreatedAtStart = created;
    }

    /// <summary>The scene file as problems name it.</summary>
    public string File { get; }

    /// <summary>Every component of the scene, in level-data order.</summary>
    public IReadOnlyList<Component> Components { get; }

    /// <summary>The components created when the scene starts, in creation order (those of inactive objects wait).</summary>
    public IReadOnlyList<Component> CreatedAtStart { get; }

    /// <summary>A warning located at the entry <paramref name="at"/> (an object or component) came from, or at the file.</summary>
    public void Warn(object at, string message)
    {
        ArgumentNullException.ThrowIfNull(at);
        if (scene.SourceOf(at) is { } node) into.Warning(node, message);
        else into.Warning(File, message);
    }

    /// <summary>A warning about the scene as a whole.</summary>
    public void Warn(string message) => into.Warning(File, message);
}
