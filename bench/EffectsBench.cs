/*
 * Produces three rows, each from its own world: sounds left playing, sounds requested again and
 * again, and the stage effects together. Level builds every one of these worlds, adding a level
 * manager ahead of the row's own objects and stepping one frame before handing it over. Objects
 * are therefore found, and effects started, only after the scene has loaded. The effects get
 * durations of a million seconds, so none should finish while it is being timed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Fizzbottle.Engine;
using Fizzbottle.Game;

namespace Fizzbottle.Bench;

/// <summary>
/// The audio manager and the stage effects in steady play: sounds sounding and reused, and every
/// effect, mover and swing running at once through whole frames.
/// </summary>
internal static class EffectsBench
{
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("effects", Run));

    private static BenchResult Run()
    {
        var result = new BenchResult();
        result.Rows.Add(Sounds(playEvery: 0));
        result.Rows.Add(Sounds(playEvery: 4));
        result.Rows.Add(Effects());
        return result;
    }

    /// <summary>
    /// The manager is created before build runs, so the row's components find it in the scene.
    /// Index 0 is the only scene added.
    /// </summary>
    private static World Level(Action<World> build)
    {
        var world = new World();
        world.Scenes.Add("bench", w =>
        {
            w.CreateObject("LevelManager").AddComponent<LevelManager>();
            build(w);
        });
        world.LoadScene(0);
        world.Step(1f / 60f);
        return world;
    }

    private static AudioSourceAddOn Template(World w, string name, AudioClip clip, bool loop)
    {
        AudioSource source = w.CreateObject(name).AddComponent<AudioSource>();
        source.clip = clip;
        // A template exists to be copied; it should not sound by itself when the scene loads.
        source.playOnAwake = false;
        source.loop = loop;
        return source.SceneObject.AddComponent<AudioSourceAddOn>();
    }

    private static BenchRow Sounds(int playEvery)
    {
        // 4410 samples at 44100 Hz last 0.1 s, or six frames, while the loop clip lasts one
        // second. The samples stay zero, so the bench is silent.
        var plinkClip = new AudioClip(new float[4410], 44100);
        var loopClip = new AudioClip(new float[44100], 44100);
        World world = Level(w =>
        {
            w.CreateObject("Audio").AddComponent<AudioManager>();
            Template(w, "Plink", plinkClip, loop: false);
            Template(w, "Pour", loopClip, loop: true);
        });
        AudioSourceAddOn plink = world.Find("Plink")!.GetComponent<AudioSourceAddOn>()!;
        AudioSourceAddOn pour = world.Find("Pour")!.GetComponent<AudioSourceAddOn>()!;
        pour.InstantiateOnce();
        // Enough copies for the overlap a plink every few frames needs, made before the count.
        for (int i = 0; i < 8; i++) plink.InstantiateMulti(0.001f);
        int frame = 0;
        BenchRow row = Measure.Run(playEvery == 0 ? "sounds playing, no requests" : $"a plink every {playEvery} frames, a loop on", () =>
        {
            // The test for zero comes first, so the row without requests never divides by zero.
            // With 4, requests fall on calls 4, 8, 12 and so on.
            if (playEvery > 0 && ++frame % playEvery == 0)
            {
                plink.InstantiateMulti(0.0001f);
                // Asks again for a loop that is already on, so the cost of the repeated request is
                // part of the row.
                pour.InstantiateOnce();
            }
            world.Step(1f / 60f);
        });
        // The note belongs only to the row that makes requests, since the other adds nothing to
        // the templates while it is measured.
        return row with { Note = playEvery == 0 ? null : "each request is recorded on its template, a list that only grows" };
    }

    private static BenchRow Effects()
    {
        World world = Level(w =>
        {
            SceneObject bottle = w.CreateObject("Bottle");
            MeshRenderer glass = bottle.AddComponent<MeshRenderer>();
            Freeze freeze = bottle.AddComponent<Freeze>();
            // A million seconds is 60 million frames at this step, far beyond any measurement; the
            // other effects' times are set as long for the same reason.
            freeze.freezeTime = 1e6f;
            SetLevelData(freeze, "bottleRenderer", glass);

            SceneObject liquidObject = w.CreateObject("Liquid");
            liquidObject.AddComponent<MeshRenderer>();
            Liquid liquid = liquidObject.AddComponent<Liquid>();
            SceneObject powderObject = w.CreateObject("Powder");
            powderObject.AddComponent<MeshRenderer>();
            Liquid powder = powderObject.AddComponent<Liquid>();
            powder.fillAmt = 0.5f;
            MixLiquid mix = w.CreateObject("Mixer").AddComponent<MixLiquid>();
            SetLevelData(mix, "liquid", liquid);
            SetLevelData(mix, "powderCosmetic", powder);
            SetLevelData(mix, "mixTime", 1e6f);

            var clip = new AnimationClip { length = 1f };
            // Squashes the height from full to half over the clip's one second.
            clip.Add(new AnimationTrack { target = TrackTarget.LocalScale, y = Curve.Linear(0f, 1f, 1f, 0.5f) });
            Animator bottleAnimator = bottle.AddComponent<Animator>();
            // The state's name comes from SquishAnim itself, so the two cannot drift apart. Speed
            // 0 keeps the clip from advancing on its own.
            bottleAnimator.states.Add(new AnimatorState { name = SquishAnim.CrumpleState, clip = clip, speed = 0f });
            SquishAnim squish = w.CreateObject("Squish").AddComponent<SquishAnim>();
            SetLevelData(squish, "bottleAnimator", bottleAnimator);
            SetLevelData(squish, "crushtime", 1e6f);

            Sinwobble wobble = w.CreateObject("Wobble").AddComponent<Sinwobble>();
            // The bottle is shared: the freeze, the crush and the wobble all work on this one
            // object in the same frame.
            wobble.objectToWobble = bottle.Transform;
            wobble.sinTime = 1e6f;
            wobble.sinAcceleration = 3f;

            w.CreateObject("Swing").AddComponent<ComeandgoBehaviour>();
            SceneObject sliderObject = w.CreateObject("Slider");
            Changeliquid change = w.CreateObject("Debug Slider").AddComponent<Changeliquid>();
            change.mat = new Material(ShaderNames.Liquid);
            change.slider = sliderObject.AddComponent<Slider>();

            SceneObject far = w.CreateObject("Far");
            far.Transform.Position = new Vector3(100f, 0f, 0f);
            MoveToPosition mover = w.CreateObject("Camera").AddComponent<MoveToPosition>();
            // Position, rotation and scale are all switched on, so the move does its full work
            // each frame.
            mover.destinations.Add(new MoveToPosition.DestinationValue { destination = far.Transform, moveTime = 1e6f, changePosition = true, changeRotation = true, changeScale = true });
            HandArrive hand = w.CreateObject("Hand").AddComponent<HandArrive>();
            hand.arrivalTime = 1e6f;
        });
        // These six need an explicit start. The swing and the slider get no call here and are left
        // to their own frame updates.
        world.Find("Bottle")!.GetComponent<Freeze>()!.StartFreeze();
        world.Find("Mixer")!.GetComponent<MixLiquid>()!.Mix();
        world.Find("Squish")!.GetComponent<SquishAnim>()!.Crush();
        world.Find("Wobble")!.GetComponent<Sinwobble>()!.Wobble();
        world.Find("Camera")!.GetComponent<MoveToPosition>()!.MoveToDestination(0);
        world.Find("Hand")!.GetComponent<HandArrive>()!.Arrive();
        // One step covers all the effects at once, so this row shows their sum and cannot tell
        // which of them became slower.
        return Measure.Run("freeze, mix, crush, wobble, swing, slider, move, slide", () => world.Step(1f / 60f))
            with { Note = "the wobble logs a line a frame" };
    }

    /// <summary>
    /// Sets a field by its name as text, for fields the bench fills the way level data would. The
    /// compiler does not check the name: after a rename, First throws when the bench runs. The
    /// value must also match the field's type, hence 1e6f and not 1e6.
    /// </summary>
    private static void SetLevelData(Component component, string field, object? value) =>
        LevelFields.Of(component.GetType()).First(f => f.Name == field).SetValue(component, value);
}
