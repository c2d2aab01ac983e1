/*
 * Times the same small level twice, once with the pointer left alone and once with constant
 * swipes, so the difference between the rows is the cost of handling swipes. Each pass builds a
 * new world, loads it and steps it once before the camera starts to follow. Every measured call
 * then moves the camera's target and steps one frame.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Fizzbottle.Engine;
using Fizzbottle.Game;
using Fizzbottle.Testing;

namespace Fizzbottle.Bench;

/// <summary>A level's frame of level flow and input: level manager, a waiting tap scenario, swipe detection, a following camera.</summary>
internal static class LevelFlowBench
{
    [ModuleInitializer]
    internal static void Register() => BenchRegistry.All.Add(("level-flow", Run));

    private static BenchResult Run()
    {
        var result = new BenchResult();
        foreach (bool swiping in new[] { false, true })
        {
            using var t = new TestWorld(recordLog: false);
            World world = t.World;
            t.AddScene("bench", w =>
            {
                LevelManager manager = w.CreateObject("LevelManager").AddComponent<LevelManager>();
                SceneObject cameraObject = w.CreateObject("Camera");
                Camera camera = cameraObject.AddComponent<Camera>();
                manager.mainCamera = camera;
                SceneObject target = w.CreateObject("Target");
                CameraFollowObject follow = cameraObject.AddComponent<CameraFollowObject>();
                follow.followTransform = target.Transform;
                follow.followPosition = true;
                follow.followRotation = true;
                SwipeControls swipe = w.CreateObject("Bottle").AddComponent<SwipeControls>();
                swipe.mainCamera = camera;
                ScenarioManager scenarios = w.CreateObject("Scenarios").AddComponent<ScenarioManager>();
                scenarios.myScenarios = [w.CreateObject("Tap").AddComponent<ScenarioClickForNextScenario>()];
            });
            t.Load().Step();
            // The follow is switched on during a pause, and the pause is lifted before measuring,
            // so the timed frames are unpaused ones.
            LevelManager.Instance.StartPause();
            world.Find("Camera")!.GetComponent<CameraFollowObject>()!.StartFollow();
            LevelManager.Instance.StopPause();
            Transform moving = world.Find("Target")!.Transform;
            int frame = 0;
            // A swipe every 8 frames, written straight into the input, so the script itself stays out of the count.
            var source = new SwipeSource();
            if (swiping) world.Input.Source = source;
            result.Rows.Add(Measure.Run(swiping ? "swiping" : "still", () =>
            {
                frame++;
                source.Frame = frame;
                // Moves the target 0.01 a frame up to 0.99 and then back to 0, so the camera
                // always has something to follow.
                moving.Position = new Vector3(frame % 100 * 0.01f, 0f, 0f);
                world.Step(1f / 60f);
            }));
        }
        return result;
    }

    private sealed class SwipeSource : IInputSource
    {
        public int Frame;

        public InputFrame Sample(long frame)
        {
            // Phase 0 is up, 1 to 5 are down and 6 and 7 are up again. The press goes from X 140
            // to 300, 160 pixels in five frames, and the raised frames separate one swipe from the
            // next.
            int phase = Frame % 8;
            return new InputFrame(new Vector2(100f + phase * 40f, 480f), phase is > 0 and < 6, default);
        }
    }
}
