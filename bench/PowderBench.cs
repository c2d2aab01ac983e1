/*
 * Times frames of the sachet selection stage under four kinds of input, one row each. Run builds a
 * fresh TestWorld for every row, so no row inherits the selection or tearing of another, and
 * disposes it when the row is done. The input is either a scripted press, left without a release,
 * or a TapSource whose frame counter the measured step advances. All touch points are world
 * positions turned into pixels through the scene's camera, so they depend on the layout in Build.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Fizzbottle.Engine;
using Fizzbottle.Game;
using Fizzbottle.Testing;

namespace Fizzbottle.Bench;

/// <summary>Frames of the powder stage: waiting for a tap, taps switching sachets, an armed sachet picking under the finger, and tearing.</summary>
internal static class PowderBench
{
    /// <summary>
    /// The manager's mask and the layer of the sachets, the playable and its tear bar all come from
    /// this value, so they cannot drift apart.
    /// </summary>
    private const int Clickable = 6;

    /// <summary>
    /// Program matches its argument as a prefix, so "powder" is enough to pick this bench.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("powder-stage", Run));

    private static BenchResult Run()
    {
        var result = new BenchResult();
        foreach (string row in new[] { "selecting", "tapping", "armed-off-strip", "tearing" })
        {
            using TestWorld t = Build();
            World world = t.World;
            Camera camera = t.Get<Camera>("Camera");
            ScriptedInput script = t.Input;
            t.Step();
            Vector2 Px(Vector3 p) => TestWorld.PixelOf(camera, p);
            // The first two sachets stand at x = -2 and x = 0. Their boxes are 0.2 deep around z =
            // 0, so z = -0.1 is the face towards the camera.
            var taps = new TapSource(Px(new Vector3(-2f, 3f, -0.1f)), Px(new Vector3(0f, 3f, -0.1f)));
            if (row == "tapping") world.Input.Source = taps;
            // The playable's box spans y from -2.6 to 0.6, so -1.5 hits its lower part, well below
            // the tear bar.
            if (row is "armed-off-strip" or "tearing") script.Press(Px(new Vector3(0f, -1.5f, -0.1f)));
            // The bar's centre in world space is y = -1 + 1.5 = 0.5 and z = -0.5; half its depth
            // of 0.1 puts the near face at -0.55. Moving the bar or the playable means changing
            // this point too.
            if (row == "tearing") script.MoveTo(Px(new Vector3(0f, 0.5f, -0.55f)));
            world.Run(2, 1f / 60f);
            int frame = 0;
            result.Rows.Add(Measure.Run(row, () =>
            {
                // Must be set before the step, because TapSource works from this field and ignores
                // the frame number passed to Sample.
                taps.Frame = ++frame;
                world.Step(1f / 60f);
            }));
        }
        return result;
    }

    private static TestWorld Build()
    {
        var t = new TestWorld(recordLog: false);
        t.AddScene("bench", w =>
        {
            LevelManager manager = w.CreateObject("LevelManager").AddComponent<LevelManager>();
            manager.clickableLayer = LayerMask.Of(Clickable);
            SceneObject cam = w.CreateObject("Camera");
            cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            manager.mainCamera = cam.AddComponent<Camera>();
            SceneObject stageObject = w.CreateObject("PowderStage");
            SelectPowder stage = stageObject.AddComponent<SelectPowder>();
            manager.selectPowder = stage;
            for (int i = 0; i < 3; i++)
            {
                SceneObject s = stageObject.CreateChild("Sachet" + i);
                s.Layer = Clickable;
                s.Transform.LocalPosition = new Vector3(-2f + 2f * i, 3f, 0f);
                var sachet = s.AddComponent<Powder>();
                sachet.currentTexture = TextureFactory.Solid(new Color(0.3f * i, 0.5f, 0.2f));
                sachet.currentColor = new Color(0.3f * i, 0.5f, 0.2f);
                s.AddComponent<BoxCollider>().size = new Vector3(1.2f, 1.6f, 0.2f);
            }
            SceneObject p = stageObject.CreateChild("Playable");
            p.Layer = Clickable;
            p.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
            p.AddComponent<BoxCollider>().size = new Vector3(2.4f, 3.2f, 0.2f);
            PowderPlayable playable = p.AddComponent<PowderPlayable>();
            SceneObject bar = p.CreateChild("TearBar");
            bar.Layer = Clickable;
            bar.Transform.LocalPosition = new Vector3(0f, 1.5f, -0.5f);
            playable.tearBar = bar.AddComponent<BoxCollider>();
            playable.tearBar.size = new Vector3(2f, 0.3f, 0.1f);
            stage.playablePowder = playable;
            manager.bottlePouring = w.CreateObject("Bottle").AddComponent<BottlePouring>();
        });
        return t.Load();
    }

    // A tap every 8 frames, alternating between two sachets, so each tap changes the playable sachet.
    private sealed class TapSource(Vector2 a, Vector2 b) : IInputSource
    {
        public int Frame;

        /// <summary>
        /// Frames 0 to 7 point at a and 8 to 15 at b, with the touch down only on frames 0, 8, 16
        /// and so on.
        /// </summary>
        public InputFrame Sample(long frame) => new(Frame / 8 % 2 == 0 ? a : b, Frame % 8 == 0, default);
    }
}
