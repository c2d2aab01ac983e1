/*
 * Checks what World.Instantiate carries over from a template. Rig has fields of several kinds:
 * plain values, references inside and outside the template, a list, a nested Part, an event list,
 * and state that is not level data. The main test sets them to values unlike their defaults,
 * copies the template and compares. References into the template must point at the copy's own
 * objects, outside references stay as they are, and run-time state starts again.
 */
using System.Numerics;

namespace Fizzbottle.Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// A plain class, not a component, so its holder shows that references are also remapped inside
    /// nested data.
    /// </summary>
    public sealed class Part
    {
        public float weight;
        public SceneObject? holder;
    }

    public sealed class Rig : Component
    {
        public float speed = 1f;
        public Vector3 offset;
        public LogLevel level;
        public SceneObject? inside;
        public Transform? insideTransform;
        public Rig? self;
        public SceneObject? outside;
        public List<SceneObject> items = [];
        public Part part = new();
        public EventList onUse = new();

        /// <summary>
        /// The attribute makes this private field level data, so it is copied; the unmarked private
        /// counter below is not.
        /// </summary>
        [LevelData]
        private int hiddenSetting = 3;

        [RunTime]
        public int uses;

        private int counter;

        [RunTime]
        public int created;

        public int HiddenSetting { get => hiddenSetting; set => hiddenSetting = value; }

        public int Counter { get => counter; set => counter = value; }

        public void Use() => uses++;

        protected override void OnCreated() => created++;
    }

    [Fact]
    public void A_copy_takes_level_data_as_it_is_now_remaps_inner_references_and_starts_run_time_state_afresh()
    {
        var world = new World();
        SceneObject outside = world.CreateObject("Outside");
        SceneObject template = world.CreateObject("Template");
        SceneObject inner = world.CreateObject("Inner", template.Transform);
        inner.Tag = "Extra";
        inner.Layer = 5;
        var rig = template.AddComponent<Rig>();
        rig.speed = 7f;
        rig.offset = new Vector3(4, 5, 6);
        rig.level = LogLevel.Error;
        rig.inside = inner;
        rig.insideTransform = inner.Transform;
        rig.self = rig;
        rig.outside = outside;
        // One inner and one outer reference in the same list, to show that remapping is decided
        // per element.
        rig.items = [inner, outside];
        rig.part = new Part { weight = 2f, holder = inner };
        rig.HiddenSetting = 9;
        rig.uses = 4;
        rig.Counter = 5;
        // The call targets the template's own rig, so the copy's list must end up calling the
        // copy.
        rig.onUse.AddCall(EventCall.Create(rig, "Use"));
        SceneObject parent = world.CreateObject("Parent");

        SceneObject copy = world.Instantiate(template, parent.Transform, new Vector3(1, 2, 3), Quaternion.Identity);
        var copied = copy.GetComponent<Rig>()!;
        SceneObject copiedInner = copy.Transform.Find("Inner")!.SceneObject;

        Assert.Equal(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(7f, copied.speed);
        Assert.Equal((new Vector3(4, 5, 6), LogLevel.Error), (copied.offset, copied.level));
        Assert.Same(copiedInner, copied.inside);
        Assert.Same(copiedInner.Transform, copied.insideTransform);
        Assert.Same(copied, copied.self);
        Assert.Same(outside, copied.outside);
        Assert.Equal([copiedInner, outside], copied.items);
        // The contents match, but a shared list or part would let a change to the copy alter the
        // template.
        Assert.NotSame(rig.items, copied.items);
        Assert.NotSame(rig.part, copied.part);
        Assert.Equal(2f, copied.part.weight);
        Assert.Same(copiedInner, copied.part.holder);
        Assert.Equal(9, copied.HiddenSetting);
        Assert.Equal(0, copied.uses);
        Assert.Equal(0, copied.Counter);
        Assert.Equal(("Extra", 5), (copiedInner.Tag, copiedInner.Layer));
        // The copy's count starts at zero and its own creation hook raises it once.
        Assert.Equal(1, copied.created);

        copied.onUse.Invoke();
        // Firing the copy's list raises its uses from 0 to 1, while the template's stays at the 4
        // set above.
        Assert.Equal((1, 4), (copied.uses, rig.uses));
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_created_only_when_switched_on()
    {
        var world = new World();
        SceneObject template = world.CreateObject("T");
        // Switched off before the component is added, so the creation hook has no chance to run on
        // the template.
        template.SetActive(false);
        template.AddComponent<Rig>();
        SceneObject copy = world.Instantiate(template);
        var rig = copy.GetComponent<Rig>()!;
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, rig.created);
        copy.SetActive(true);
        Assert.Equal(1, rig.created);
    }
}
