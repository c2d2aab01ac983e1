namespace Fizzbottle.Engine;

public sealed partial class World
{
    private readonly List<Transform> editingWalk = [];

    /// <summary>
    /// Runs the editing hook of every enabled component on an object active in the hierarchy, in
    /// scene order. A frame of an editing world runs it; the edit verb runs it once before saving.
    /// </summary>
    public void RunEditingHooks()
    {
        editingWalk.Clear();
        foreach (SceneObject root in roots.ToArray()) root.Transform.CollectDescendants(editingWalk, includeSelf: true, includeInactive: false);
        foreach (Transform t in editingWalk.ToArray())
        {
            if (t.SceneObject.IsDestroyed) continue;
            foreach (Component c in t.SceneObject.Components.ToArray())
            {
                if (c.Enabled && !c.IsDestroyed) Call(c, static x => x.RunEditing(), "OnEditing");
            }
        }
        editingWalk.Clear();
    }
}
