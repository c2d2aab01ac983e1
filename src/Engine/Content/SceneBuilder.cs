/*
 * Turns a parsed scene file into live objects in a World. Build collects the templates and the
 * object list, then BuildObject works down the tree: it creates an object, or has PlaceTemplate
 * build one from a template, and Apply writes the entry's keys, coming back to BuildObject for
 * children. References to other objects wait in ctx.Later until ResolveAll, since their targets
 * may not exist yet. Object and component counts, found templates and the stack of templates being
 * placed are shared by all these calls. Bad entries are reported and skipped, so one load can show
 * many problems.
 */
using System.Numerics;

namespace Fizzbottle.Engine.Content;

/// <summary>Builds one scene file's objects, places its templates and resolves its references.</summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// Used only for spelling hints. The switch in Apply decides which keys are accepted, so a new
    /// key belongs in both places.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template"];
    /// <summary>
    /// The keys ApplyComponents handles itself; ReadFields is given them along with the entry.
    /// </summary>
    private static readonly string[] ComponentKeys = ["type", "enabled"];

    /// <summary>Most objects one scene file may make, templates included.</summary>
    public const int MaxObjects = World.MaxSceneObjects;

    /// <summary>Deepest chain of templates placing templates.</summary>
    public const int MaxTemplateDepth = 32;

    /// <summary>Most components one scene file may add, templates included.</summary>
    public const int MaxComponents = 400_000;

    // Names for a "did you mean" hint: never through links, never deep.
    private static readonly EnumerationOptions HintSearch = new() { RecurseSubdirectories = true, MaxRecursionDepth = 8, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };

    private readonly World world;
    private readonly LoadOptions options;
    private readonly ProblemList problems;
    /// <summary>
    /// The caller's own list, also held by the reference resolver. A root must be added here before
    /// ResolveAll, or paths cannot find it.
    /// </summary>
    private readonly List<SceneObject> roots;
    private readonly ReadContext ctx;
    private readonly ValueReader values;
    private readonly Dictionary<string, DataNode> sceneTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Also remembers failures, as null, so a missing template placed a hundred times is searched
    /// for and reported once.
    /// </summary>
    private readonly Dictionary<string, DataNode?> fileTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the templates being built right now, outermost first. It serves the self-placement
    /// check, the depth limit and their messages.
    /// </summary>
    private readonly List<string> placing = [];
    /// <summary>
    /// Stops at one past MaxObjects, which marks the limit as already reported; componentCount
    /// works the same way.
    /// </summary>
    private int objectCount;
    private int componentCount;
    /// <summary>
    /// Keyed by identity, so two objects or components that compare equal still keep separate
    /// entries.
    /// </summary>
    private readonly Dictionary<object, DataNode> origins = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, string> placements = [];

    public SceneBuilder(World world, LoadOptions options, ProblemList problems, List<SceneObject> roots)
    {
        this.world = world;
        this.options = options;
        this.problems = problems;
        this.roots = roots;
        ctx = new ReadContext(options.Types, options.Settings, options.Assets ?? new AssetLibrary(options.Types), problems, new ReferenceResolver(roots));
        values = new ValueReader(ctx);
    }

    /// <summary>The entry each object and component came from.</summary>
    public IReadOnlyDictionary<object, DataNode> Origins => origins;

    /// <summary>Placed template copies and the template each one places.</summary>
    public IReadOnlyDictionary<SceneObject, string> Placements => placements;

    /// <summary>The templates written inside the scene file.</summary>
    public IReadOnlyDictionary<string, DataNode> SceneTemplates => sceneTemplates;

    /// <summary>Uses the in-scene templates of an earlier load.</summary>
    public void AddSceneTemplates(IReadOnlyDictionary<string, DataNode> templates)
    {
        // A name already present is replaced. Call this before placing anything, because
        // FindTemplate looks here first.
        foreach ((string name, DataNode node) in templates) sceneTemplates[name] = node;
    }

    /// <summary>Places one template as a root with no overrides, references resolved.</summary>
    public SceneObject? PlaceAlone(string name)
    {
        // Makes the entry {"template": name} by hand, so a lone template takes the same path as
        // one placed in a scene. With no other key in it, the override step changes nothing.
        var node = new DataNode(DataKind.Object, "(template)", 1, 1, "$");
        var nameNode = new DataNode(DataKind.String, "(template)", 1, 1, "$.template") { Text = name };
        node.AddProperty(new DataProperty("template", nameNode, 1, 1));
        SceneObject? made = BuildObject(node, null, Scope.Scene);
        // Added before resolving, so that paths starting with "/" can find the copy too.
        if (made is not null) roots.Add(made);
        ResolveAll(node);
        return made;
    }

    public void Build(DataNode root)
    {
        if (root.Kind != DataKind.Object)
        {
            problems.Error(root, $"a scene file is an object with \"objects\", not {root.Describe()}");
            return;
        }
        // Only noted during the loop and built after it, so "templates" may stand after "objects"
        // in the file.
        DataNode? objects = null;
        foreach (DataProperty p in root.Properties)
        {
            switch (p.Name)
            {
                case "$schema":
                    break;
                case "objects":
                    objects = p.Value;
                    break;
                case "templates":
                    // Bodies are stored unbuilt, and BuildObject reads one afresh for each copy
                    // placed.
                    if (p.Value.Kind != DataKind.Object) problems.Error(p.Value, $"\"templates\" maps template names to objects, not {p.Value.Describe()}");
                    else foreach (DataProperty t in p.Value.Properties) sceneTemplates[t.Name] = t.Value;
                    break;
                default:
                    problems.Error(p.Value, $"unknown key \"{p.Name}\" in a scene file{Suggest.Hint(p.Name, ["objects", "templates", "$schema"])}");
                    break;
            }
        }
        if (objects is null)
        {
            problems.Error(root, "a scene file needs \"objects\": the list of root objects");
            return;
        }
        if (objects.Kind != DataKind.Array)
        {
            problems.Error(objects, $"\"objects\" is a list of objects, not {objects.Describe()}");
            return;
        }
        foreach (DataNode node in objects.Items)
        {
            // A null has already been reported, and the remaining roots are still built.
            if (BuildObject(node, null, Scope.Scene) is { } made) roots.Add(made);
        }
        ResolveAll(root);
    }

    private void ResolveAll(DataNode root)
    {
        // Must be set before the loop: a reference met from now on resolves at once. If it were
        // added to ctx.Later instead, the list would change while being enumerated, and that
        // throws.
        ctx.Resolving = true;
        foreach (Action resolve in ctx.Later)
        {
            // Caught one by one, so a failing reference does not stop those after it. The waiting
            // action carries no node, so the error points at the root.
            try
            {
                resolve();
            }
            catch (Exception ex)
            {
                problems.Error(root, $"a reference could not be resolved: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Returns null when nothing was made. The scope says where relative paths inside this entry
    /// start.
    /// </summary>
    private SceneObject? BuildObject(DataNode node, Transform? parent, Scope scope)
    {
        if (node.Kind != DataKind.Object)
        {
            problems.Error(node, $"an object entry is an object with a \"name\", not {node.Describe()}");
            return null;
        }
        if (objectCount >= MaxObjects)
        {
            // The increment makes the message appear once. If the limit were 3, the fourth entry
            // would find 3, report and leave 4; the fifth finds 4 and is dropped silently.
            if (objectCount++ == MaxObjects) problems.Error(node, $"the scene makes more than {MaxObjects} objects; templates placing templates multiply quickly");
            return null;
        }
        // Comes before the count, because the template's body passes through BuildObject itself
        // and is counted there. One placement thus counts its root once.
        if (node["template"] is { } templateName) return PlaceTemplate(node, templateName, parent, scope);
        objectCount++;
        // Only a first name: Apply reads the key again and reports one that is not valid. An entry
        // without a name stays "Object".
        string name = node["name"] is { Kind: DataKind.String } n ? n.Text : "Object";
        SceneObject obj = world.CreateObject(name, parent);
        origins[obj] = node;
        Apply(node, obj, scope, isOverride: false);
        return obj;
    }

    /// <summary>
    /// Builds the template's body in a scope of its own, then applies the placing entry over it in
    /// the outer scope. Paths written in the template therefore start at the copy, while paths in
    /// the overrides start where the placement is written.
    /// </summary>
    private SceneObject? PlaceTemplate(DataNode node, DataNode nameNode, Transform? parent, Scope scope)
    {
        if (nameNode.Kind != DataKind.String)
        {
            problems.Error(nameNode, $"\"template\" names a template, not {nameNode.Describe()}");
            return null;
        }
        string name = nameNode.Text;
        // Catches indirect loops too. If A places B and B places A, placing holds [A, B] when A
        // comes up again, and the message reads A → B → A.
        if (placing.Contains(name))
        {
            problems.Error(nameNode, $"template \"{name}\" places itself ({string.Join(" → ", placing.Append(name))})");
            return null;
        }
        // With 32 templates open, the next one is refused before it is looked up.
        if (placing.Count >= MaxTemplateDepth)
        {
            problems.Error(nameNode, $"template \"{name}\" is placed {MaxTemplateDepth} templates deep ({placing[0]} → … → {name}); templates nest at most that deep");
            return null;
        }
        DataNode? template = FindTemplate(nameNode);
        if (template is null) return null;
        placing.Add(name);
        SceneObject? obj;
        var inner = new Scope(name);
        try
        {
            obj = BuildObject(template, parent, inner);
        }
        finally
        {
            // Removed even after an exception; otherwise a later sibling placing the same template
            // would look like a loop.
            placing.RemoveAt(placing.Count - 1);
        }
        if (obj is null) return null;
        // The root exists only after the body is built, so the scope starts without one. Waiting
        // references hold this scope and read Root when ResolveAll runs.
        inner.Root = obj;
        // If the template's body is itself a placement, both share one object and the outer name
        // replaces the inner. origins is left alone, so it still points at the entry inside the
        // template that made the object.
        placements[obj] = name;
        Apply(node, obj, scope, isOverride: true);
        return obj;
    }

    /// <summary>
    /// Looks among the scene's own templates, then at earlier results, then in templates/. A
    /// template in the scene therefore hides a file of the same name.
    /// </summary>
    private DataNode? FindTemplate(DataNode nameNode)
    {
        string name = nameNode.Text;
        if (sceneTemplates.TryGetValue(name, out DataNode? inScene)) return inScene;
        if (fileTemplates.TryGetValue(name, out DataNode? cached)) return cached;
        DataNode? found = null;
        // With a content root, the name must resolve alone as well as under templates/. The joined
        // path would not show a step out of that folder: "templates/../a.json" still lies inside
        // the content root.
        if (options.ContentRoot is null)
        {
            problems.Error(nameNode, $"unknown template \"{name}\"{Suggest.Hint(name, sceneTemplates.Keys)}");
        }
        else if (!ContentPaths.TryResolve(options.ContentRoot, name, out _, out string reason)
            || !ContentPaths.TryResolve(options.ContentRoot, $"templates/{name}.json", out string path, out reason))
        {
            problems.Error(nameNode, $"template \"{name}\" cannot be read: {reason}");
        }
        else if (!File.Exists(path))
        {
            // The folder is searched only to build the hint. [..^5] cuts ".json", so "bat.json" is
            // offered as "bat".
            string dir = Path.Combine(options.ContentRoot, "templates");
            IEnumerable<string> known = Directory.Exists(dir)
                ? Directory.EnumerateFiles(dir, "*.json", HintSearch).Select(f => ContentPaths.Relative(dir, f)[..^5])
                : [];
            problems.Error(nameNode, $"unknown template \"{name}\": neither in this scene nor in templates/{Suggest.Hint(name, sceneTemplates.Keys.Concat(known))}");
        }
        else
        {
            string shown = ContentPaths.Relative(options.ContentRoot, path);
            // A shared cache is used when the options bring one; otherwise the file is read up to
            // the size limit and parsed here.
            if (options.Templates is { } cache) found = cache.Read(path, shown, problems, out reason);
            else if (ContentFiles.TryReadFile(path, DataReader.MaxFileBytes, out reason) is { } bytes) found = DataReader.Parse(bytes, shown, problems);
            // A non-empty reason means the file could not be read. Without one nothing is added,
            // as the parser was given problems to report to.
            if (found is null && reason.Length > 0) problems.Error(nameNode, $"template \"{name}\" cannot be read: {reason}");
        }
        fileTemplates[name] = found;
        return found;
    }

    /// <summary>
    /// Applies keys in the order they are written. isOverride matters only for components and
    /// children, where entries may match what the template already made; other keys simply set the
    /// new value.
    /// </summary>
    private void Apply(DataNode node, SceneObject obj, Scope scope, bool isOverride)
    {
        // Held back so that the object is switched on or off after its components and children are
        // in place, wherever the key stands.
        DataNode? active = null;
        foreach (DataProperty p in node.Properties)
        {
            DataNode v = p.Value;
            switch (p.Name)
            {
                case "$schema":
                case "template":
                    break;
                case "name":
                    // A "/" is refused because paths are split on it, so no reference could reach
                    // such a name.
                    if (v.Kind == DataKind.String && v.Text.Length > 0 && !v.Text.Contains('/')) obj.Name = v.Text;
                    else problems.Error(v, $"an object name is a non-empty string without \"/\", not {v.Describe()}");
                    break;
                case "tag":
                    if (v.Kind != DataKind.String) problems.Error(v, $"a tag is a string, not {v.Describe()}");
                    else if (!options.Settings.Tags.Contains(v.Text)) problems.Error(v, $"unknown tag \"{v.Text}\"{Suggest.Hint(v.Text, options.Settings.Tags)}; tags are listed in project.json");
                    else obj.Tag = v.Text;
                    break;
                case "layer":
                    int layer = values.LayerOf(v);
                    // A negative index means no layer was found, and the object keeps the one it
                    // has.
                    if (layer >= 0) obj.Layer = layer;
                    break;
                case "active":
                    active = v;
                    break;
                case "position":
                    values.Read(v, typeof(Vector3), scope, x =>
                    {
                        if (IsPlacement(v, (Vector3)x!, "a position")) obj.Transform.LocalPosition = (Vector3)x!;
                    });
                    break;
                case "rotation":
                    values.Read(v, typeof(Quaternion), scope, x => obj.Transform.LocalRotation = (Quaternion)x!);
                    break;
                case "scale":
                    values.Read(v, typeof(Vector3), scope, x =>
                    {
                        if (IsPlacement(v, (Vector3)x!, "a scale")) obj.Transform.LocalScale = (Vector3)x!;
                    });
                    break;
                case "components":
                    ApplyComponents(v, obj, scope, isOverride);
                    break;
                case "children":
                    ApplyChildren(v, obj, scope, isOverride);
                    break;
                default:
                    problems.Error(v, $"unknown key \"{p.Name}\" in an object{Suggest.Hint(p.Name, ObjectKeys)}");
                    break;
            }
        }
        if (active is not null)
        {
            if (active.Kind == DataKind.Bool) obj.SetActive(active.Bool);
            else problems.Error(active, $"\"active\" is true or false, not {active.Describe()}");
        }
    }

    /// <summary>
    /// On false the callers skip the assignment, so the transform keeps its earlier value.
    /// </summary>
    private bool IsPlacement(DataNode at, Vector3 value, string what)
    {
        if (PhysicsWorld.IsSimulatable(value)) return true;
        problems.Error(at, $"{what} is at most {PhysicsWorld.MaxCoordinate:0e0} units along each axis, not {value}");
        return false;
    }

    private void ApplyComponents(DataNode list, SceneObject obj, Scope scope, bool isOverride)
    {
        if (list.Kind != DataKind.Array)
        {
            problems.Error(list, $"\"components\" is a list, not {list.Describe()}");
            return;
        }
        // Counts entries by type, so that the second entry of a type overrides the second
        // component of that type. With two on the copy and three entries, the first two change
        // those and the third adds a new one.
        var seen = new Dictionary<Type, int>();
        foreach (DataNode entry in list.Items)
        {
            if (entry.Kind != DataKind.Object || entry["type"] is not { } typeNode)
            {
                problems.Error(entry, "a component entry is an object with a \"type\"");
                continue;
            }
            if (values.ComponentType(typeNode) is not { } type) continue;
            int nth = seen.GetValueOrDefault(type);
            seen[type] = nth + 1;
            // Compares exact types: a component of a derived class does not match an entry for its
            // base.
            Component? component = isOverride ? obj.Components.Where(c => c.GetType() == type).Skip(nth).FirstOrDefault() : null;
            if (component is null)
            {
                if (componentCount >= MaxComponents)
                {
                    // Reported once, as with objects. Only additions are stopped; entries that
                    // override an existing component still work past the limit.
                    if (componentCount++ == MaxComponents) problems.Error(entry, $"the scene adds more than {MaxComponents} components; templates placing templates multiply quickly");
                    continue;
                }
                componentCount++;
                try
                {
                    component = obj.AddComponent(type);
                }
                catch (Exception ex)
                {
                    // An exception thrown while creating by reflection can arrive wrapped, so the
                    // inner message is preferred.
                    problems.Error(typeNode, $"{type.Name} could not be added: {(ex.InnerException ?? ex).Message}");
                    continue;
                }
            }
            // TryAdd keeps the first entry, so a component made by a template still points there
            // after an override changes it.
            origins.TryAdd(component, entry);
            if (entry["enabled"] is { } enabled)
            {
                if (enabled.Kind == DataKind.Bool) component.Enabled = enabled.Bool;
                else problems.Error(enabled, $"\"enabled\" is true or false, not {enabled.Describe()}");
            }
            values.ReadFields(component, entry, scope, ComponentKeys);
        }
    }

    /// <summary>
    /// Keeps every child of a name, not just the last, so ApplyChildren can tell when an override
    /// is ambiguous.
    /// </summary>
    private static void Remember(Dictionary<string, List<SceneObject>> byName, SceneObject child)
    {
        if (byName.TryGetValue(child.Name, out List<SceneObject>? same)) same.Add(child);
        else byName[child.Name] = [child];
    }

    private void ApplyChildren(DataNode list, SceneObject obj, Scope scope, bool isOverride)
    {
        if (list.Kind != DataKind.Array)
        {
            problems.Error(list, $"\"children\" is a list, not {list.Describe()}");
            return;
        }
        // Children by name, kept up to date as entries add children, so many overrides stay linear.
        Dictionary<string, List<SceneObject>>? byName = null;
        if (isOverride)
        {
            byName = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
            foreach (Transform t in obj.Transform.Children) Remember(byName, t.SceneObject);
        }
        foreach (DataNode child in list.Items)
        {
            // An entry changes an existing child only if it has a string name that matches and no
            // "template". With a "template" key it adds another copy, whatever its name.
            if (byName is not null && child.Kind == DataKind.Object && child["template"] is null && child["name"] is { Kind: DataKind.String } name
                && byName.TryGetValue(name.Text, out List<SceneObject>? existing))
            {
                if (existing.Count > 1)
                {
                    // Neither child is changed, since nothing says which was meant.
                    problems.Error(name, $"{existing.Count} children of {obj.Name} are called \"{name.Text}\"; an override needs a unique name");
                    continue;
                }
                Apply(child, existing[0], scope, isOverride: true);
                continue;
            }
            // New children join the index, so a later entry in the same override list can match
            // them. Two "Lamp" entries over a copy without one give a single Lamp, with the second
            // applied to the first; in a plain list they make two.
            if (BuildObject(child, obj.Transform, scope) is { } made && byName is not null) Remember(byName, made);
        }
    }
}
