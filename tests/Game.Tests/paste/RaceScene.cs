using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Paste;

/// <summary>
/// A level with a camera, a race start, a tube maker and a head object that the race moves to
/// every new trail point. Dispose it through <see cref="T"/>.
/// </summary>
public sealed class RaceScene : IDisposable
{
    public RaceScene(Action<PathRace>? setUp = null, Vector3? start = null, Vector3? cameraPosition = null, Quaternion? cameraRotation = null, Action<World>? build = null)
    {
        T = new TestWorld();
        T.AddLevel("Race", w =>
        {
            SceneObject cam = w.CreateObject("Camera");
            cam.Transform.Position = cameraPosition ?? new Vector3(0f, 0f, -10f);
            cam.Transform.Rotation = cameraRotation ?? Quaternion.Identity;
            w.Find("LevelManager")!.GetComponent<LevelManager>()!.mainCamera = cam.AddComponent<Camera>();
            SceneObject startObject = w.CreateObject("Start");
            startObject.Transform.Position = start ?? Vector3.Zero;
            w.CreateObject("Head");
            TubeMaker tube = w.CreateObject("Tube").AddComponent<TubeMaker>();
            build?.Invoke(w);
            PathRace race = w.CreateObject("Race").AddComponent<PathRace>();
            race.startPos = startObject.Transform;
            race.tubeMaker = tube;
            race.moveSpeed = 1f;
            race.movingSideWaysSpeed = 2f;
            race.sideWayAccelerationTime = 0.5f;
            race.distanceBetweenPoints = 0.01f;
            race.objectToAttachToNewPosition = [w.Find("Head")!.Transform];
            setUp?.Invoke(race);
        }).Load();
        T.Step();
    }

    public TestWorld T { get; }

    public PathRace Race => T.Get<PathRace>("Race");

    public TubeMaker Tube => T.Get<TubeMaker>("Tube");

    public Camera Camera => T.Get<Camera>("Camera");

    public Transform Head => T.World.Find("Head")!.Transform;

    public LevelManager Level => T.Get<LevelManager>("LevelManager");

    /// <summary>The pixel where a world point shows.</summary>
    public Vector2 PixelOf(Vector3 world)
    {
        Vector3 s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Holds the finger over the race plane at world x, <paramref name="frames"/> frames long.</summary>
    public void HoldAt(float worldX, int frames)
    {
        Vector3 head = Race.HeadPosition;
        T.Input.Press(PixelOf(new Vector3(worldX, head.Y, Race.startPos!.Position.Z))).Hold(frames - 1);
        T.Step(frames);
    }

    public void Release(int frames = 1)
    {
        T.Input.Release().Hold(frames - 1);
        T.Step(frames);
    }

    public void Dispose() => T.Dispose();
}
