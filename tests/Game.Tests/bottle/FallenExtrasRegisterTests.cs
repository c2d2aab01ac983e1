/*
 * Checks how BottlePouring files falling extras by their id, through AssignFallingExtra,
 * fallenExtras and FallenExtrasKeys. Level builds a world holding one bottle, and Extra adds loose
 * extras to that running world. Tests then hand extras over and compare both the key order and the
 * list under each key. The register stays null until a first real extra arrives, so tests reading
 * its contents must assign one beforehand.
 */
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Bottle;

public class FallenExtrasRegisterTests
{
    /// <summary>
    /// The caller owns the returned world. A deconstructed tuple cannot be declared with using, so
    /// each test aliases the world as scope to have it disposed.
    /// </summary>
    private static (TestWorld World, BottlePouring Bottle) Level()
    {
        var t = new TestWorld();
        t.AddLevel("L1", w => w.CreateObject("Bottle").AddComponent<BottlePouring>()).Load();
        return (t, t.Get<BottlePouring>("Bottle"));
    }

    /// <summary>
    /// The name is built from the id, so two extras of one kind share a name; tests tell them apart
    /// by reference.
    /// </summary>
    private static Extras Extra(World w, uint id)
    {
        Extras e = w.CreateObject("Extra" + id).AddComponent<Extras>();
        e.id = id;
        return e;
    }

    [Fact]
    public void Drops_are_filed_by_kind_with_kinds_in_order_of_first_drop()
    {
        (TestWorld t, BottlePouring bottle) = Level();
        using TestWorld scope = t;
        // Kind 7 comes twice with 3 between, so the keys must read 7, 3, 5: neither sorted nor
        // repeated. List 7 then holds drops 0 and 2, in drop order.
        Extras[] drops = [Extra(t.World, 7), Extra(t.World, 3), Extra(t.World, 7), Extra(t.World, 5)];

        foreach (Extras e in drops) bottle.AssignFallingExtra(e);

        Assert.Equal([7u, 3u, 5u], bottle.FallenExtrasKeys!);
        Assert.Equal([drops[0], drops[2]], bottle.fallenExtras![7]);
        Assert.Equal([drops[1]], bottle.fallenExtras[3]);
        Assert.Equal([drops[3]], bottle.fallenExtras[5]);
    }

    [Fact]
    public void An_extra_handed_out_again_is_filed_once()
    {
        (TestWorld t, BottlePouring bottle) = Level();
        using TestWorld scope = t;
        Extras e = Extra(t.World, 4);

        bottle.AssignFallingExtra(e);
        bottle.AssignFallingExtra(e);

        Assert.Equal([4u], bottle.FallenExtrasKeys!);
        Assert.Single(bottle.fallenExtras![4]);
    }

    [Fact]
    public void The_register_is_missing_before_the_first_drop_and_none_creates_nothing()
    {
        (TestWorld t, BottlePouring bottle) = Level();
        using TestWorld scope = t;

        bottle.AssignFallingExtra(null);

        Assert.Null(bottle.FallenExtrasKeys);
        Assert.Null(bottle.fallenExtras);
    }

    [Fact]
    public void The_register_is_run_time_state_a_copy_starts_without_and_a_level_file_cannot_set()
    {
        (TestWorld t, BottlePouring bottle) = Level();
        using TestWorld scope = t;
        bottle.AssignFallingExtra(Extra(t.World, 2));

        BottlePouring copy = t.World.Instantiate(bottle.SceneObject).GetComponent<BottlePouring>()!;

        Assert.Null(copy.fallenExtras);
        // The field must also be absent from the fields LevelFields reports for the type, besides
        // being null on the copy.
        Assert.DoesNotContain(LevelFields.Of(typeof(BottlePouring)), f => f.Name == nameof(BottlePouring.fallenExtras));
    }

    [Fact]
    public void The_kinds_come_as_a_fresh_copy_on_every_read()
    {
        (TestWorld t, BottlePouring bottle) = Level();
        using TestWorld scope = t;
        bottle.AssignFallingExtra(Extra(t.World, 2));

        uint[] first = bottle.FallenExtrasKeys!;
        // Overwrites the returned array; the next read must still give 2, so callers cannot alter
        // the register through it.
        first[0] = 99;

        Assert.Equal([2u], bottle.FallenExtrasKeys!);
        Assert.NotSame(bottle.FallenExtrasKeys, bottle.FallenExtrasKeys);
    }
}
