using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Autoplay;

namespace Fizzbottle.Player.Tests.Support;

/// <summary>What one level's play showed, from its first frame to the frame the next scene began.</summary>
/// <remarks>
/// <see cref="Paste"/> is the paste's highest fill, none in a level without a paste; <see cref="Race"/>
/// is none in a level without a race.
/// </remarks>
public sealed record LevelResult(int Scene, int NextScene, int Frames, List<string> Info, List<string> Errors, float Liquid, int ExtrasInBottle, float? Paste, RaceResult? Race);

/// <summary>How the race went: whether it ran and crossed its finish line, and the counter against its total.</summary>
public sealed record RaceResult(bool Ran, bool Finished, int Count, int Total);

/// <summary>
/// The shipped game as the player runs it headless, in this process: the content's build list, a
/// phone-sized screen and a fixed frame time, with the bot or a recording as the finger.
/// </summary>
public sealed class GamePlay
{
    public const float FrameTime = 1f / 60f;

    private readonly LevelLog log = new();

    public GamePlay(int scene, IInputSource? input = null, ulong? botSeed = null, int width = 540, int height = 960, string? sceneName = null)
    {
        World = new World();
        World.Log.AddSink(log);
        ContentProject project = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);
        if (project.Problems.All.Count > 0) throw new InvalidOperationException("the content has problems: " + string.Join("; ", project.Problems.All));
        project.Register(World);
        World.Screen.Width = width;
        World.Screen.Height = height;
        if (botSeed is { } seed) Bot = new AutoplayBot(World, seed);
        World.Input.Source = input ?? (IInputSource?)Bot ?? new ScriptedInput();
        World.LoadScene(sceneName is null ? scene : World.Scenes.IndexOf(sceneName));
    }

    public World World { get; }

    public AutoplayBot? Bot { get; }

    /// <summary>Steps frames until another scene begins (or <paramref name="maxFrames"/> pass), watching the bottle on the way.</summary>
    public LevelResult PlayLevel(int maxFrames = 6000, Func<float>? frameTime = null)
    {
        log.Clear();
        int scene = World.Scenes.ActiveIndex;
        float liquid = 0f;
        int extras = 0;
        BottlePouring? bottle = null;
        PasteScript? paste = null;
        float? pasteFill = null;
        RaceResult? race = null;
        int frames = 0;
        while (frames < maxFrames && World.Scenes.ActiveIndex == scene)
        {
            World.Step(frameTime?.Invoke() ?? FrameTime);
            frames++;
            if (World.Scenes.ActiveIndex != scene) break;
            if (bottle is null || bottle.SceneObject.IsDestroyed) bottle = Find<BottlePouring>(World);
            if (paste is null || paste.SceneObject.IsDestroyed) paste = Find<PasteScript>(World);
            if (paste is not null) pasteFill = Math.Max(pasteFill ?? 0f, paste.FillValue);
            race = WatchRace(race);
            if (bottle is null) continue;
            liquid = Math.Max(liquid, bottle.CurrentLiquidRate);
            extras = Math.Max(extras, bottle.EnterdExtras.Count);
        }
        return new LevelResult(scene, World.Scenes.ActiveIndex, frames, [.. log.Info], [.. log.Errors], liquid, extras, pasteFill, race);
    }

    // The shipped race keeps its counter and finish line where its template puts them.
    private RaceResult? WatchRace(RaceResult? seen)
    {
        if (Find<PathRace>(World) is not { } race) return seen;
        CounterText? counter = World.Find("RaceStage/Hud/Count")?.GetComponent<CounterText>();
        TriggerEvents? finish = World.Find("RaceStage/Stage/Finish")?.GetComponent<TriggerEvents>();
        return new RaceResult(
            (seen?.Ran ?? false) || race.IsRacing,
            (seen?.Finished ?? false) || finish?.EnteredCount > 0,
            counter?.Count ?? 0,
            counter?.total ?? 0);
    }

    /// <summary>Every scene object, active or not.</summary>
    public static int CountObjects(World world) => world.Roots.Sum(r => r.Transform.Descendants(includeSelf: true).Count);

    private static T? Find<T>(World world) where T : Component
    {
        foreach (SceneObject root in world.Roots)
        {
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } c) return c;
        }
        return null;
    }

    private sealed class LevelLog : ILogSink
    {
        public List<string> Info { get; } = [];

        public List<string> Errors { get; } = [];

        public void Clear()
        {
            Info.Clear();
            Errors.Clear();
        }

        public void Write(in LogLine line)
        {
            if (line.Level == LogLevel.Info) Info.Add(line.Message);
            else if (line.Level == LogLevel.Error) Errors.Add(line.Message);
        }
    }
}
