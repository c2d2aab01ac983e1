namespace Fizzbottle.Engine.Content;

/// <summary>
/// Resolves paths written in level data to the objects one load made. "A/B" starts at the scene's
/// roots, or inside a template at the placed copy's root; "/A/B" always starts at the scene's
/// roots; "." is the placed copy itself. Every step must name exactly one object.
/// </summary>
internal sealed class ReferenceResolver(IReadOnlyList<SceneObject> roots)
{
    public SceneObject? Resolve(DataNode at, string path, Scope? scope, ProblemList problems)
    {
        bool absolute = path.StartsWith('/');
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        SceneObject? current = null;
        IEnumerable<SceneObject> candidates = roots.Where(r => !r.IsDestroyed);
        string where = "the scene";
        if (!absolute && scope?.Root is { } root)
        {
            if (parts is ["."]) return root;
            current = root;
            candidates = Children(root);
            where = $"{root.Name} (template {scope.TemplateName})";
        }
        if (parts.Length == 0 || parts.Contains("."))
        {
            problems.Error(at, path == "." ? "\".\" names a template's own root and is only used inside a template" : $"\"{path}\" is not a path of object names");
            return null;
        }
        foreach (string part in parts)
        {
            SceneObject[] matches = candidates.Where(o => o.Name == part).ToArray();
            if (matches.Length == 0)
            {
                problems.Error(at, $"path \"{path}\" names nothing: no object \"{part}\" in {where}{Suggest.Hint(part, candidates.Select(o => o.Name))}");
                return null;
            }
            if (matches.Length > 1)
            {
                problems.Error(at, $"path \"{path}\" is ambiguous: {matches.Length} objects are called \"{part}\" in {where}; give them unique names");
                return null;
            }
            current = matches[0];
            candidates = Children(current);
            where = current.Path;
        }
        return current;
    }

    private static IEnumerable<SceneObject> Children(SceneObject obj) => obj.Transform.Children.Select(t => t.SceneObject).Where(o => !o.IsDestroyed);
}
