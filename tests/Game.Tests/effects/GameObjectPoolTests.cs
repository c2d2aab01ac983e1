/*
 * Checks how GameObjectPool hands out copies of a template and when it makes new ones. Scene
 * builds a level with a pool and one template; a test then requests copies, switches some off to
 * give them back, and looks at CopiesOf, which lists them in the order they were made. A copy is
 * free when its own active flag is off, so there is no separate return call. The last tests cover
 * the copy budget and the limit on the start count in level data, and one covers the pause flag of
 * GameObjectAddOn.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game.Tests.Effects;

public class GameObjectPoolTests
{
    /// <summary>Counts its enable and disable hooks, so tests see what a copy went through.</summary>
    private sealed class HookCounter : Component
    {
        [RunTime]
        public int EnableHooks;

        [RunTime]
        public int DisableHooks;

        protected override void OnEnabled() => EnableHooks++;

        protected override void OnDisabled() => DisableHooks++;
    }

    /// <summary>
    /// Without a start count the pool keeps its own default. Pool and template stand at different
    /// places so that a test can tell whose position a copy takes. The caller owns the returned
    /// world and must dispose it.
    /// </summary>
    private static (TestWorld T, GameObjectPool Pool, SceneObject Template) Scene(int? startCount = null, bool activeTemplate = false)
    {
        var t = new TestWorld();
        t.AddLevel("L1", w =>
        {
            SceneObject poolObject = w.CreateObject("Pool");
            poolObject.Transform.Position = new Vector3(0f, 10f, 0f);
            GameObjectPool pool = poolObject.AddComponent<GameObjectPool>();
            if (startCount is int n) TestWorld.SetLevelData(pool, "poolStartCount", n);
            SceneObject template = w.CreateObject("Extra");
            template.Transform.Position = new Vector3(3f, 0f, 0f);
            template.AddComponent<HookCounter>();
            // Copies take over this flag, which decides whether they run their enable hook when
            // they are made.
            template.SetActive(activeTemplate);
        }).Load();
        return (t, GameObjectPool.Instance!, t.World.Find("Extra")!);
    }

    [Fact]
    public void The_first_request_builds_the_pool_and_hands_out_its_first_copy()
    {
        (TestWorld t, GameObjectPool pool, SceneObject template) = Scene();
        using TestWorld scope = t;

        SceneObject? copy = pool.GetGameObject(template);

        IReadOnlyList<SceneObject> copies = pool.CopiesOf(template);
        // Nine is the pool's default start count, as none was set here.
        Assert.Equal(9, copies.Count);
        Assert.Same(copies[0], copy);
        Assert.Equal([true, false, false, false, false, false, false, false, false], copies.Select(c => c.ActiveSelf));
        Assert.All(copies, c => Assert.Same(pool.Transform, c.Transform.Parent));
        // The copy lands at the pool's position and not at the template's (3, 0, 0).
        Assert.Equal(new Vector3(0f, 10f, 0f), copy!.Transform.Position);
        Assert.False(template.ActiveSelf);
    }

    /// <summary>
    /// The first two requests use up the start count of 2; the third and fourth each add one copy,
    /// which goes at the end of the list and is handed out at once.
    /// </summary>
    [Fact]
    public void Requests_take_copies_in_order_and_grow_the_pool_by_one_when_all_are_in_use()
    {
        (TestWorld t, GameObjectPool pool, SceneObject template) = Scene(startCount: 2);
        using TestWorld scope = t;

        SceneObject?[] handed = [pool.GetGameObject(template), pool.GetGameObject(template), pool.GetGameObject(template), pool.GetGameObject(template)];

        IReadOnlyList<SceneObject> copies = pool.CopiesOf(template);
        Assert.Equal(4, copies.Count);
        Assert.Equal(copies, handed!);
        Assert.All(copies, c => Assert.True(c.ActiveSelf));
    }

    [Fact]
    public void The_earliest_free_copy_is_handed_out_whatever_order_they_came_back_in()
    {
        (TestWorld t, GameObjectPool pool, SceneObject template) = Scene(startCount: 4);
        using TestWorld scope = t;
        SceneObject[] inUse = Enumerable.Range(0, 4).Select(_ => pool.GetGameObject(template)!).ToArray();
        // Copy 3 comes back before copy 1, yet copy 1 must be handed out first: the search follows
        // the list and not the order of return.
        inUse[3].SetActive(false);
        inUse[1].SetActive(false);

        Assert.Same(inUse[1], pool.GetGameObject(template));
        Assert.Same(inUse[3], pool.GetGameObject(template));
    }

    [Fact]
    public void A_copy_destroyed_by_someone_else_is_skipped_but_kept()
    {
        (TestWorld t, GameObjectPool pool, SceneObject template) = Scene(startCount: 2);
        using TestWorld scope = t;
        pool.GetGameObject(template);
        SceneObject first = pool.CopiesOf(template)[0];
        // Switched off first, so that by its flag alone this copy would be the next one handed
        // out; only its destruction rules it out.
        first.SetActive(false);
        t.World.Destroy(first);
        t.Step();

        SceneObject? next = pool.GetGameObject(template);

        Assert.Same(pool.CopiesOf(template)[1], next);
        // The destroyed copy keeps its place, so the other copies keep their indexes, and no
        // replacement was needed while copy 1 was free.
        Assert.Equal(2, pool.CopiesOf(template).Count);
    }

    /// <summary>
    /// Under the inactive box the copy is not active in the hierarchy, but its own flag is still
    /// on. Judging by the hierarchy would hand out an object that is still in use, so the pool has
    /// to grow instead.
    /// </summary>
    [Fact]
    public void A_copy_counts_as_in_use_by_its_own_flag_even_under_an_inactive_parent()
    {
        (TestWorld t, GameObjectPool pool, SceneObject template) = Scene(startCount: 1);
        using TestWorld scope = t;
        SceneObject copy = pool.GetGameObject(template)!;
        SceneObject box = t.World.CreateObject("Box");
        copy.Transform.SetParent(box.Transform);
        box.SetActive(false);

        Assert.NotSame(copy, pool.GetGameObject(template));
    }

    /// <summary>
    /// The second call finds the pool already built and adds nothing; otherwise there would be six
    /// copies.
    /// </summary>
    [Fact]
    public void Building_a_pool_ahead_makes_inactive_copies_once()
    {
        (TestWorld t, GameObjectPool pool, SceneObject template) = Scene(startCount: 3);
        using TestWorld scope = t;

        pool.CreateGameObjectNewPool(template);
        pool.CreateGameObjectNewPool(template);

        Assert.Equal(3, pool.CopiesOf(template).Count);
        Assert.All(pool.CopiesOf(template), c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void A_missing_or_destroyed_template_gives_none_and_makes_nothing()
    {
        (TestWorld t, GameObjectPool pool, SceneObject template) = Scene();
        using TestWorld scope = t;
        t.World.Destroy(template);
        // The step lets the destruction take effect before the objects are counted.
        t.Step();
        int objects = t.World.Roots.Count;

        Assert.Null(pool.GetGameObject(null));
        Assert.Null(pool.GetGameObject(template));
        pool.CreateGameObjectNewPool(template);

        // Copies are parented to the pool, so counting the roots alone would miss them; the pool's
        // children are counted as well.
        Assert.Equal(objects, t.World.Roots.Count);
        Assert.Equal(0, pool.Transform.ChildCount);
    }

    /// <summary>
    /// An active template makes each copy run its enable hook before the pool can switch it off, so
    /// components on it see one enable and one disable before the first request.
    /// </summary>
    [Fact]
    public void Copies_of_an_active_template_are_enabled_once_then_switched_off_when_made()
    {
        (TestWorld t, GameObjectPool pool, SceneObject template) = Scene(startCount: 2, activeTemplate: true);
        using TestWorld scope = t;

        pool.CreateGameObjectNewPool(template);

        Assert.All(pool.CopiesOf(template), c => Assert.Equal((1, 1), (c.GetComponent<HookCounter>()!.EnableHooks, c.GetComponent<HookCounter>()!.DisableHooks)));
    }

    /// <summary>
    /// The pool is built empty, and the request then goes through the same growth by one as when
    /// all copies are in use.
    /// </summary>
    [Fact]
    public void A_start_count_below_one_still_hands_out_a_copy()
    {
        (TestWorld t, GameObjectPool pool, SceneObject template) = Scene(startCount: 0);
        using TestWorld scope = t;

        SceneObject? copy = pool.GetGameObject(template);

        Assert.NotNull(copy);
        Assert.True(copy.ActiveSelf);
        Assert.Single(pool.CopiesOf(template));
    }

    /// <summary>
    /// The calls are bound by method name, as level data does it, and run in the order they were
    /// added, so the last one decides the flag.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_add_on_flag_follows_stop_and_resume(bool resume, bool paused)
    {
        using var t = new TestWorld();
        t.AddLevel("L1", w => w.CreateObject("Effect").AddComponent<GameObjectAddOn>()).Load();
        GameObjectAddOn addOn = t.Get<GameObjectAddOn>("Effect");
        var list = new EventList();
        list.AddCall(EventCall.Create(addOn, nameof(GameObjectAddOn.Stop)));
        if (resume) list.AddCall(EventCall.Create(addOn, nameof(GameObjectAddOn.Resume)));

        list.Invoke();

        Assert.Equal(paused, addOn.Paused);
    }

    /// <summary>
    /// Building stops at 5 of the 9 copies. The first request takes one, the next ten get the
    /// remaining four and then null, and the error is logged only once.
    /// </summary>
    [Fact]
    public void A_pool_that_reaches_the_copy_budget_says_so_once_and_hands_out_nothing_new()
    {
        (TestWorld t, GameObjectPool pool, SceneObject template) = Scene(startCount: 9);
        using TestWorld scope = t;
        t.World.CopyBudget = 5;

        SceneObject? first = pool.GetGameObject(template);
        var more = Enumerable.Range(0, 10).Select(_ => pool.GetGameObject(template)).ToList();
        t.Step(3);

        Assert.NotNull(first);
        Assert.Equal(5, pool.CopiesOf(template).Count);
        Assert.Equal(4, more.Count(c => c is not null));
        Assert.Single(t.Log.Errors, m => m.Contains("copy budget of 5 objects is reached", StringComparison.Ordinal));
    }

    /// <summary>
    /// A build that could make nothing must not count as done: when the budget is raised, the next
    /// request still fills the pool to its start count of 3 and hands out the first copy.
    /// </summary>
    [Fact]
    public void A_first_request_with_the_copy_budget_spent_hands_out_none_instead_of_failing()
    {
        (TestWorld t, GameObjectPool pool, SceneObject template) = Scene(startCount: 3);
        using TestWorld scope = t;
        t.World.CopyBudget = 0;

        SceneObject? first = pool.GetGameObject(template);
        t.World.CopyBudget = 20;
        SceneObject? later = pool.GetGameObject(template);

        Assert.Null(first);
        Assert.Single(t.Log.Errors, m => m.Contains("copy budget of 0 objects is reached", StringComparison.Ordinal));
        Assert.NotNull(later);
        Assert.True(later.ActiveSelf, "once copies can be made again the request should hand out an active one");
        Assert.Same(pool.CopiesOf(template)[0], later);
        Assert.Equal(3, pool.CopiesOf(template).Count);
    }

    /// <summary>
    /// Two billion still fits an int, so it is the limit of 10000 that rejects it and not a number
    /// that cannot be read. The error carries the JSON path of the value, and the scene is refused
    /// before a request could start building.
    /// </summary>
    [Fact]
    public void A_start_count_of_billions_is_a_located_error_at_load()
    {
        var world = new World();
        SceneLoadResult result = SceneLoader.LoadFromString(world, """
            {"objects": [{"name": "Pool", "components": [{"type": "GameObjectPool", "poolStartCount": 2000000000}]}]}
            """, "Pool.json", new LoadOptions { Types = GameContent.Types });

        ContentProblem p = Assert.Single(result.Problems.Errors);
        Assert.Equal("$.objects[0].components[0].poolStartCount", p.JsonPath);
        Assert.Contains("GameObjectPool.poolStartCount is at most 10000", p.Message);
    }
}
