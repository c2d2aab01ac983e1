using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// Ready-made copies of template objects, grouped by template. A copy is free while inactive and in
/// use while active: users give one back by deactivating it. Lists only grow; the pool destroys
/// nothing. The first request for a template builds its whole pool at once.
/// </summary>
public sealed class GameObjectPool : Component
{
    private static GameObjectPool? instance;

    [LevelData]
    [ValueRange(1f, 10000f)]
    [Limit(10_000)]
    [Tooltip("Copies made when a template's pool is first created")]
    private int poolStartCount = 9;

    private Dictionary<SceneObject, List<SceneObject>>? myGameObjects;
    private SceneObject? tempGameObject;
    private bool budgetReported;
    private Transform? myTransform;
    private SceneObject? instantiateGameObject;

    /// <summary>The pool created last, or none while none is alive.</summary>
    public static GameObjectPool? Instance => instance.Exists() ? instance : null;

    /// <summary>The copies of <paramref name="template"/> in creation order (empty when it has no pool).</summary>
    public IReadOnlyList<SceneObject> CopiesOf(SceneObject template) =>
        myGameObjects is not null && myGameObjects.TryGetValue(template, out List<SceneObject>? list) ? list : [];

    protected override void OnCreated() => Initializer();

    private void Initializer()
    {
        instance = this;
        myTransform = Transform;
        myGameObjects = new Dictionary<SceneObject, List<SceneObject>>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>An active copy of <paramref name="template"/>: the earliest free one, or a new one; none for a missing template.</summary>
    public SceneObject? GetGameObject(SceneObject? template)
    {
        if (!template.Exists()) return null;
        Dictionary<SceneObject, List<SceneObject>> map = Map();
        // An empty list is left only by a copy budget that ran out while the pool was built.
        if (!map.TryGetValue(template, out List<SceneObject>? list) || list.Count == 0)
        {
            CreateGameObjectPool(template);
            if (map[template].Count == 0) return null;
            SceneObject first = map[template][0];
            first.SetActive(true);
            return first;
        }
        foreach (SceneObject copy in list)
        {
            if (!copy.Exists() || copy.ActiveSelf) continue;
            copy.SetActive(true);
            return copy;
        }
        instantiateGameObject = InstantiateGameObject(template);
        instantiateGameObject?.SetActive(true);
        return instantiateGameObject;
    }

    /// <summary>Builds the pool of <paramref name="template"/> ahead of time, unless it already has copies.</summary>
    public void CreateGameObjectNewPool(SceneObject template) => CreateGameObjectPool(template);

    private bool CreateGameObjectPool(SceneObject? template)
    {
        if (!template.Exists()) return false;
        Dictionary<SceneObject, List<SceneObject>> map = Map();
        if (map.TryGetValue(template, out List<SceneObject>? existing) && existing.Count > 0) return false;
        map[template] = [];
        // A pool with no copies could hand nothing out.
        int count = Math.Max(1, poolStartCount);
        for (int i = 0; i < count; i++)
        {
            if (InstantiateGameObject(template) is null) break;
        }
        return true;
    }

    private SceneObject? InstantiateGameObject(SceneObject? template)
    {
        if (!template.Exists()) return null;
        Dictionary<SceneObject, List<SceneObject>> map = Map();
        if (!map.TryGetValue(template, out List<SceneObject>? list))
        {
            list = [];
            map[template] = list;
        }
        Transform parent = myTransform ?? Transform;
        try
        {
            tempGameObject = World.Instantiate(template, parent, parent.Position, parent.Rotation);
        }
        catch (InvalidOperationException ex)
        {
            // The world's copy budget is reached: say so once, and hand out nothing new.
            if (!budgetReported) Log.Error($"The pool cannot copy {template.Name}: {ex.Message}", SceneObject);
            budgetReported = true;
            return null;
        }
        list.Add(tempGameObject);
        tempGameObject.SetActive(false);
        return tempGameObject;
    }

    private Dictionary<SceneObject, List<SceneObject>> Map() =>
        myGameObjects ??= new Dictionary<SceneObject, List<SceneObject>>(ReferenceEqualityComparer.Instance);
}
