namespace Fizzbottle.Engine.Content;

/// <summary>
/// Resolves paths written in level data to the objects one load made. "A/B" starts at the scene's
/// roots, or inside a template at the placed copy's root; "/A/B" always starts at the scene's
/// roots; "." is the placed copy itself. Every step must name exactly one object.
/// </summary>
internal sealed class ReferenceResolver(IReadOnlyList<SceneObject> roots)
{
    // Names under each parent (none: the roots), built on first use: a scene is resolved once it is
    // complete, so a million references against a hundred thousand objects stay linear.
    private readonly Dictionary<SceneObject, Dictionary<string, List<SceneObject>>> childIndex = new(ReferenceEqualityComparer.Instance);
    private Dictionary<string, List<SceneObject>>? rootIndex;
    private int rootIndexCount = -1;

    public SceneObject? Resolve(DataNode at, string path, Scope? scope, ProblemList problems)
    {
        bool absolute = path.StartsWith('/');
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        SceneObject? current = null;
        string where = "the scene";
        if (!absolute && scope?.Root is { } root)
        {
            if (parts is ["."]) return root;
            current = root;
            where = $"{root.Name} (template {scope.TemplateName})";
        }
        if (parts.Length == 0 || parts.Contains("."))
        {
            problems.Error(at, path == "." ? "\".\" names a template's own root and is only used inside a template" : $"\"{path}\" is not a path of object names");
            return null;
        }
        foreach (string part in parts)
        {
            Dictionary<string, List<SceneObject>> names = NamesUnder(current);
            if (!names.TryGetValue(part, out List<SceneObject>? matches))
            {
                problems.Error(at, $"path \"{path}\" names nothing: no object \"{part}\" in {where}{Suggest.Hint(part, names.Keys)}");
                return null;
            }
            if (matches.Count > 1)
            {
                problems.Error(at, $"path \"{path}\" is ambiguous: {matches.Count} objects are called \"{part}\" in {where}; give them unique names");
                return null;
            }
            current = matches[0];
            where = current.Path;
        }
        return current;
    }

    private Dictionary<string, List<SceneObject>> NamesUnder(SceneObject? parent)
    {
        if (parent is null)
        {
            if (rootIndex is null || rootIndexCount != roots.Count)
            {
                rootIndex = Index(roots);
                rootIndexCount = roots.Count;
            }
            return rootIndex;
        }
        if (!childIndex.TryGetValue(parent, out Dictionary<string, List<SceneObject>>? names))
        {
            names = Index(parent.Transform.Children.Select(t => t.SceneObject));
            childIndex[parent] = names;
        }
        return names;
    }

    private static Dictionary<string, List<SceneObject>> Index(IEnumerable<SceneObject> objects)
    {
        var names = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        foreach (SceneObject o in objects)
        {
            if (o.IsDestroyed) continue;
            if (names.TryGetValue(o.Name, out List<SceneObject>? same)) same.Add(o);
            else names[o.Name] = [o];
        }
        return names;
    }
}
