using System.Numerics;
using System.Runtime.CompilerServices;
using Fizzbottle.Engine;
using Fizzbottle.Game;

namespace Fizzbottle.Bench;

/// <summary>
/// The race's tube: a full 500-point trail rebuilt every frame (as the race does once its trail is
/// full), beside building the same tube once from nothing (a new tube maker, holder and mesh), and
/// whole race frames with the finger steering and a point laid every frame.
/// </summary>
internal static class RaceBench
{
    private const int Points = 500;

    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("race", Run));

    private static Vector3 TrailPoint(int k) => new(0.6f * MathF.Sin(k * 0.05f), 1f + 0.02f * k, 0f);

    private static BenchResult Run()
    {
        var result = new BenchResult();
        var world = new World();
        world.Scenes.Add("bench", w => w.CreateObject("Tube").AddComponent<TubeMaker>().tubeEdgeCount = 9);
        world.LoadScene(0);
        TubeMaker tube = world.Find("Tube")!.GetComponent<TubeMaker>()!;
        var trail = new Vector3[Points];
        int head = 0;
        result.Rows.Add(Measure.Run("trail-500-rebuilt-each-frame", () =>
        {
            // The trail moves on by one point, its length unchanged.
            head++;
            for (int k = 0; k < Points; k++) trail[k] = TrailPoint(head + k);
            tube.CreateMesh(trail);
        }, warmup: 50, frames: 500) with { Note = "same length: arrays reused" });

        world.IsPlaying = false;
        int built = 0;
        result.Rows.Add(Measure.Run("tube-500-built-from-scratch", () =>
        {
            SceneObject o = world.CreateObject("Fresh " + built++);
            TubeMaker fresh = o.AddComponent<TubeMaker>();
            fresh.tubeEdgeCount = 9;
            fresh.CreateMesh(trail);
            world.Destroy(fresh.MeshHolder!);
            world.Destroy(o);
        }, warmup: 20, frames: 200) with { Note = "new maker, holder and mesh each time" });
        world.UnloadScene();

        result.Rows.Add(RaceFrames());
        return result;
    }

    /// <summary>Whole frames of a race with a full trail: the finger held right of the head, a point laid every frame.</summary>
    private static BenchRow RaceFrames()
    {
        var world = new World();
        world.Scenes.Add("bench", w =>
        {
            LevelManager manager = w.CreateObject("LevelManager").AddComponent<LevelManager>();
            SceneObject cam = w.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0f, 1.6f, -6f);
            manager.mainCamera = cam.AddComponent<Camera>();
            SceneObject start = w.CreateObject("Start");
            start.Transform.Position = new Vector3(0f, 1.4f, 0f);
            SceneObject headObject = w.CreateObject("Head");
            TubeMaker tube = w.CreateObject("Tube").AddComponent<TubeMaker>();
            tube.tubeEdgeCount = 9;
            tube.tubeBuildType = TubeMaker.TubeBuildType.PositionsDelay;
            PathRace race = w.CreateObject("Race").AddComponent<PathRace>();
            race.startPos = start.Transform;
            race.tubeMaker = tube;
            race.moveSpeed = 1.2f;
            race.movingSideWaysSpeed = 3f;
            race.distanceBetweenPoints = 0.01f;
            race.maximumPositions = Points;
            race.objectToAttachToNewPosition = [headObject.Transform];
        });
        world.LoadScene(0);
        var script = new ScriptedInput();
        world.Input.Source = script;
        PathRace race = world.Find("Race")!.GetComponent<PathRace>()!;
        race.StartPathRace();
        script.Press(new Vector2(400f, 480f));
        world.Run(Points + 10, 1f / 60f);
        BenchRow row = Measure.Run("race-frame-full-trail", () => world.Step(1f / 60f), warmup: 50, frames: 500);
        string note = $"{race.CurrentPositions.Count} points";
        world.UnloadScene();
        return row with { Note = note };
    }
}
