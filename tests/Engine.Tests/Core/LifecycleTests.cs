/*
 * Fixes the order in which component hooks run as scenes are built, objects are switched on and
 * off, moved or destroyed, and scenes are replaced. Probes write "label.hook" entries to a shared
 * journal, which the tests compare with an exact sequence, often after clearing out the entries
 * from building. Scenes are built in a callback, and hooks run once it has finished.
 * SceneListTests covers how scenes are numbered and opened.
 */
namespace Fizzbottle.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The journal and label are set after AddComponent returns, so a hook that ran inside
    /// AddComponent would miss them. Call this while a scene is being built or on an inactive
    /// object, where hooks wait.
    /// </summary>
    private static Probe AddProbe(SceneObject obj, List<string> journal, string label)
    {
        var p = obj.AddComponent<Probe>();
        p.journal = journal;
        p.label = label;
        return p;
    }

    [Fact]
    public void Scene_creation_runs_in_document_order_after_the_whole_scene_is_built()
    {
        var journal = new List<string>();
        // Stays at -1 if the hook does not run, which the check for 2 would reveal.
        int objectsWhenFirstCreated = -1;
        var tw = new TestWorld(w =>
        {
            SceneObject a = w.CreateObject("A");
            Probe pa = AddProbe(a, journal, "A");
            // Counts roots while A's hook runs. A1 is a child, so 2 means that B, made last,
            // already exists.
            pa.whenCreated = p => objectsWhenFirstCreated = p.World.Roots.Count;
            AddProbe(w.CreateObject("A1", a.Transform), journal, "A1");
            AddProbe(w.CreateObject("B"), journal, "B");
        });

        Assert.Equal(2, objectsWhenFirstCreated);
        // Each component gets created and enabled together before the next one starts; a parent
        // comes before its child.
        Assert.Equal(["A.created", "A.enabled", "A1.created", "A1.enabled", "B.created", "B.enabled"], journal);

        journal.Clear();
        tw.Step();
        // A frame goes phase by phase: first-frame hooks for all three, then frame hooks, then
        // after hooks, each in document order.
        Assert.Equal(["A.first", "A1.first", "B.first", "A.frame", "A1.frame", "B.frame", "A.after", "A1.after", "B.after"], journal);
    }

    /// <summary>
    /// Separate from Probe so that the journal holds creation and scene-loaded entries and nothing
    /// else.
    /// </summary>
    private sealed class LoadProbe : Component
    {
        public List<string>? journal;
        public string label = "";

        protected override void OnCreated() => journal?.Add(label + ".created");

        protected override void OnSceneLoaded() => journal?.Add(label + ".loaded");
    }

    [Fact]
    public void The_scene_loaded_hook_runs_once_for_every_component_of_the_scene_active_or_not_after_the_creation_hooks()
    {
        var journal = new List<string>();
        SceneObject? hidden = null;
        LoadProbe Add(SceneObject obj, string label)
        {
            LoadProbe p = obj.AddComponent<LoadProbe>();
            p.journal = journal;
            p.label = label;
            return p;
        }
        var tw = new TestWorld(w =>
        {
            Add(w.CreateObject("A"), "A");
            hidden = w.CreateObject("Hidden");
            hidden.SetActive(false);
            Add(hidden, "H");
            Add(w.CreateObject("Child", hidden.Transform), "C");
        });
        // H and C are told the scene has loaded although their creation hooks have not run,
        // because their object is switched off.
        Assert.Equal(["A.created", "A.loaded", "H.loaded", "C.loaded"], journal);

        journal.Clear();
        hidden!.SetActive(true);
        tw.Step(2);
        // Switching on later brings the creation hooks, but the scene-loaded hook does not run a
        // second time.
        Assert.Equal(["H.created", "C.created"], journal);
    }

    [Fact]
    public void Inactive_object_is_created_when_first_switched_on()
    {
        var journal = new List<string>();
        SceneObject? hidden = null;
        var tw = new TestWorld(w =>
        {
            hidden = w.CreateObject("Hidden");
            hidden.SetActive(false);
            AddProbe(hidden, journal, "H");
            AddProbe(w.CreateObject("Child", hidden.Transform), journal, "C");
        });
        tw.Step(3);
        // Three frames pass without a single hook on the inactive object or its child.
        Assert.Empty(journal);

        hidden!.SetActive(true);
        // The hooks run inside SetActive, before any further step.
        Assert.Equal(["H.created", "H.enabled", "C.created", "C.enabled"], journal);
        journal.Clear();
        tw.Step();
        Assert.Equal(["H.first", "C.first", "H.frame", "C.frame", "H.after", "C.after"], journal);

        journal.Clear();
        hidden.SetActive(false);
        hidden.SetActive(true);
        // Going off and on again repeats disabled and enabled but not created, which belongs to
        // the first activation.
        Assert.Equal(["H.disabled", "C.disabled", "H.enabled", "C.enabled"], journal);
    }

    [Fact]
    public void Switching_a_parent_runs_hooks_only_where_the_effective_state_changes()
    {
        var journal = new List<string>();
        SceneObject? root = null, off = null;
        var tw = new TestWorld(w =>
        {
            root = w.CreateObject("Root");
            AddProbe(w.CreateObject("On", root.Transform), journal, "On");
            off = w.CreateObject("Off", root.Transform);
            AddProbe(off, journal, "Off");
            // Switched off while still building, so this probe is never enabled.
            off.SetActive(false);
        });
        journal.Clear();
        root!.SetActive(false);
        root.SetActive(true);
        // Off has its own switch turned off, so changing the parent makes no difference to it and
        // it leaves no entries.
        Assert.Equal(["On.disabled", "On.enabled"], journal);
        Assert.False(off!.ActiveInHierarchy);
    }

    [Fact]
    public void Component_added_during_a_frame_starts_stepping_the_next_frame()
    {
        var journal = new List<string>();
        var tw = new TestWorld(w =>
        {
            var spawner = AddProbe(w.CreateObject("S"), journal, "S");
            spawner.eachFrame = p =>
            {
                // Spawns on the first frame alone; otherwise every step would add another object.
                if (p.frames != 1) return;
                SceneObject late = p.World.CreateObject("Late");
                // Kept inactive until the probe has its journal and label, so that its creation
                // hooks are recorded.
                late.SetActive(false);
                AddProbe(late, journal, "L");
                late.SetActive(true);
            };
        });
        journal.Clear();
        tw.Step();
        // L is created in the middle of the frame but gets neither a frame nor an after hook in
        // it.
        Assert.Equal(["S.first", "S.frame", "L.created", "L.enabled", "S.after"], journal);
        journal.Clear();
        tw.Step();
        // L's first-frame hook comes ahead of S.frame, since the first-frame phase finishes before
        // frame hooks begin.
        Assert.Equal(["L.first", "S.frame", "L.frame", "S.after", "L.after"], journal);
    }

    [Fact]
    public void Disabled_component_gets_no_frames_and_runs_first_frame_once_enabled()
    {
        var journal = new List<string>();
        Probe? p = null;
        var tw = new TestWorld(w =>
        {
            p = AddProbe(w.CreateObject("P"), journal, "P");
            // Disabling the component differs from switching off its object: created still runs,
            // while enabled and the frame hooks wait.
            p.Enabled = false;
        });
        Assert.Equal(["P.created"], journal);
        tw.Step(2);
        Assert.Equal(["P.created"], journal);
        p!.Enabled = true;
        tw.Step();
        // Setting Enabled runs the enabled hook, and the next step gives the first frame and then
        // the usual ones.
        Assert.Equal(["P.created", "P.enabled", "P.first", "P.frame", "P.after"], journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_while_playing_and_is_immediate_while_editing()
    {
        var journal = new List<string>();
        SceneObject? a = null;
        var tw = new TestWorld(w =>
        {
            a = w.CreateObject("A");
            AddProbe(a, journal, "A");
            var killer = AddProbe(w.CreateObject("K"), journal, "K");
            killer.eachFrame = k => k.World.Destroy(a);
        });
        journal.Clear();
        tw.Step();
        Assert.Contains("A.frame", journal);
        // The journal also holds K's entries, so it is filtered to check that A is disabled before
        // it is destroyed.
        Assert.Equal(["A.disabled", "A.destroyed"], journal.Where(j => j is "A.disabled" or "A.destroyed"));
        Assert.True(a!.IsDestroyed);
        // The C# reference is still there after destruction; Exists is what tells that the object
        // behind it is gone.
        Assert.False(a.Exists());
        Assert.Null(tw.World.Find("A"));

        var edit = new World { IsPlaying = false };
        SceneObject e = edit.CreateObject("E");
        // No step follows, because a world that is not playing destroys at once.
        edit.Destroy(e);
        Assert.False(e.Exists());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var journal = new List<string>();
        Probe? p = null;
        var tw = new TestWorld(w => p = AddProbe(w.CreateObject("P"), journal, "P"));
        tw.World.Destroy(p!);
        // Destroy was called between frames, yet the component lives until the end of the next one
        // and still gets that frame, hence the count of 1 below.
        Assert.False(p!.IsDestroyed);
        tw.Step();
        Assert.True(p.IsDestroyed);
        Assert.False(p.Exists());
        Assert.Null(tw.World.Find("P")!.GetComponent<Probe>());
        Assert.Equal(1, p.frames);
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_object_and_component_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        var tw = new TestWorld(w =>
        {
            var bad = AddProbe(w.CreateObject("Bad"), journal, "Bad");
            bad.eachFrame = _ => throw new InvalidOperationException("boom");
            AddProbe(w.CreateObject("Good"), journal, "Good");
        });
        tw.Step(2);
        // Good comes after Bad in document order, so two entries show that neither throw cut its
        // frame short.
        Assert.Equal(2, journal.Count(j => j == "Good.frame"));
        // Bad throws in both frames; identical reports are folded into one, and the first line by
        // itself must name the message, object, component and hook.
        string error = Assert.Single(tw.Log.Errors.Distinct().Select(e => e.Split('\n')[0]));
        Assert.Contains("boom", error);
        Assert.Contains("Bad", error);
        Assert.Contains(nameof(Probe), error);
        Assert.Contains("OnFrame", error);
    }

    [Fact]
    public void Requested_scene_load_replaces_the_scene_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        var world = new World();
        world.Scenes.Add("One", w =>
        {
            var p = AddProbe(w.CreateObject("One"), journal, "One");
            // Load called during a frame just records the request, so One still gets its after
            // hook before the scene is torn down.
            p.eachFrame = x => x.Scenes.Load(1);
        });
        world.Scenes.Add("Two", w => AddProbe(w.CreateObject("Two"), journal, "Two"));
        // LoadScene, unlike Scenes.Load, opens the scene at once, so the journal can be cleared
        // without a step.
        world.LoadScene(0);
        journal.Clear();
        world.Step(0.02f);
        // The old scene is disabled and destroyed completely before the new one is created, and
        // Two gets no frame hooks until the next step.
        Assert.Equal(["One.first", "One.frame", "One.after", "One.disabled", "One.destroyed", "Two.created", "Two.enabled"], journal);
        Assert.Equal(1, world.Scenes.ActiveIndex);
        Assert.Equal("Two", Assert.Single(world.Roots).Name);
    }

    [Fact]
    public void Activity_in_the_hierarchy_follows_every_switch_and_move_after_it_was_asked()
    {
        SceneObject top = null!, middle = null!, leaf = null!, off = null!, loose = null!;
        using var tw = new TestWorld(w =>
        {
            top = w.CreateObject("Top");
            middle = w.CreateObject("Middle", top.Transform);
            leaf = w.CreateObject("Leaf", middle.Transform);
            off = w.CreateObject("Off");
            off.SetActive(false);
            loose = w.CreateObject("Loose");
        });
        // Each change is made after every object's state was asked, so a kept answer that is not
        // let go would show; the expected value is a walk up the parents done here.
        (string What, Action Change)[] changes =
        [
            ("the top switched off", () => top.SetActive(false)),
            ("the top switched on", () => top.SetActive(true)),
            ("the middle moved under the switched-off object", () => middle.Transform.SetParent(off.Transform)),
            ("the switched-off object switched on", () => off.SetActive(true)),
            ("the switched-off object switched off again", () => off.SetActive(false)),
            ("the leaf moved to the roots", () => leaf.Transform.SetParent(null)),
            ("the leaf moved under the middle again", () => leaf.Transform.SetParent(middle.Transform)),
            ("the middle moved back under the top", () => middle.Transform.SetParent(top.Transform)),
            ("the leaf switched off", () => leaf.SetActive(false)),
            ("the top destroyed", () => tw.World.Destroy(top)),
        ];
        // The leaf shows how the changes build on each other: under the switched-off object it
        // reads inactive though its own switch is on, as a root it reads active, back under the
        // middle inactive, and active again once the middle returns to the top.
        SceneObject[] all = [top, middle, leaf, off, loose];
        foreach ((string what, Action change) in changes)
        {
            // Reading the property is the point here: it gives any remembered answer the chance to
            // go stale.
            foreach (SceneObject o in all) _ = o.ActiveInHierarchy;
            change();
            // Needed for the last change, since Destroy takes effect at the end of a frame.
            tw.Step(1);
            foreach (SceneObject o in all)
            {
                bool expected = !o.IsDestroyed;
                // The walk includes the object's own switch and stops at the first one that is
                // off. A destroyed object begins as false and is not walked at all.
                for (Transform? t = o.Transform; t is not null && expected; t = t.Parent) expected = t.SceneObject.ActiveSelf;
                Assert.True(expected == o.ActiveInHierarchy, $"after {what}: {o.Name} reads {o.ActiveInHierarchy}");
            }
        }
    }
}

/// <summary>
/// Checks that extra scenes can be opened like the others while staying out of Count.
/// </summary>
public class SceneListTests
{
    [Fact]
    public void Extra_scenes_open_by_name_or_index_but_stay_outside_the_build_list()
    {
        var world = new World();
        world.Scenes.Add("L1", w => w.CreateObject("One"));
        // Added between L1 and L2 on purpose: build scenes are numbered first, so L2 has index 1
        // and Showcase comes after them at 2.
        world.Scenes.AddExtra("Showcase", w => w.CreateObject("Show"));
        world.Scenes.Add("L2", w => w.CreateObject("Two"));

        Assert.Equal(2, world.Scenes.Count);
        Assert.Equal(3, world.Scenes.TotalCount);
        Assert.Equal(1, world.Scenes.IndexOf("L2"));
        Assert.Equal(2, world.Scenes.IndexOf("Showcase"));

        world.LoadScene(world.Scenes.IndexOf("Showcase"));
        Assert.Equal("Show", Assert.Single(world.Roots).Name);
        Assert.Equal("Showcase", world.Scenes.ActiveName);
        world.Scenes.Load(1);
        // The request made by Load is carried out at the end of this frame.
        world.Step(0.02f);
        Assert.Equal("Two", Assert.Single(world.Roots).Name);
    }
}
