/*
 * Loads shipped scenes into a headless world and plays the frame around them: start card, pause
 * screen, restart and pointer hand. The nested Level builds the world, turns scene paths into
 * screen points, queues presses on the scripted input and steps frames until they are used up. The
 * tests then read object activity, the recorded log and the static LevelManager.Instance, which
 * belongs to the running scene and not to the Level object, so a test works with one Level at a
 * time.
 */
using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;
using Fizzbottle.Game;
using Fizzbottle.Player.Tests.Support;

namespace Fizzbottle.Player.Tests;

/// <summary>The frame every shipped level is placed in, played headless with a scripted finger.</summary>
public class LevelFrameTests
{
    private sealed class Level
    {
        public ScriptedInput Input { get; } = new();
        public LogRecorder Log { get; } = new();
        public World World { get; }

        public Level(string scene)
        {
            World = new World { Input = { Source = Input } };
            // The size is set before the scene loads; the fixed tap at x 270 used below is the
            // middle of this width.
            World.Screen.Width = 540;
            World.Screen.Height = 960;
            // Added before the load, so errors logged while loading also reach the final check on
            // Log.Errors.
            World.Log.AddSink(Log);
            ContentProject project = ContentProject.Load(PlayerProcess.ContentFolder, GameContent.Types);
            // Broken content fails here with its list of problems, not later as an object that
            // cannot be found.
            Assert.Empty(project.Problems.All);
            project.Register(World);
            World.LoadScene(World.Scenes.IndexOf(scene));
            Run(3);
        }

        public void Run(int frames = 1)
        {
            // A fixed frame time keeps runs repeatable: 15 frames are a quarter of a second, 40
            // about two thirds.
            for (int i = 0; i < frames; i++) World.Step(1f / 60f);
        }

        /// <summary>
        /// A path that finds nothing gives false just as an inactive object does, so a False
        /// assertion does not prove that the path exists.
        /// </summary>
        public bool Active(string path) => World.Find(path) is { ActiveInHierarchy: true };

        public Vector2 Button(string path) => World.Find(path)!.GetComponent<RectTransform>()!.ScreenRect.Center;

        /// <summary>
        /// Scene objects are projected through the main camera as it stands now, so take the point
        /// right before the tap; UI elements go through Button, which needs no camera.
        /// </summary>
        public Vector2 Over(string path)
        {
            Vector3 p = LevelManager.Instance.mainCamera!.WorldToScreenPoint(World.Find(path)!.Transform.Position);
            return new Vector2(p.X, p.Y);
        }

        public void Tap(Vector2 at)
        {
            Input.Tap(at, heldFrames: 1);
            // Pending is read once, after the tap is queued; the extra frame lets the scene react
            // to the release before a test looks.
            Run(Input.Pending + 1);
        }
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level5")]
    public void A_tap_starts_the_level_pause_holds_the_sachets_and_restart_begins_again(string scene)
    {
        var level = new Level(scene);
        Assert.True(level.Active("Level/UI/Start Card"));
        Assert.False(level.Active("PowderStage"));

        level.Tap(new Vector2(270, 300));
        Assert.False(level.Active("Level/UI/Start Card"));
        Assert.True(level.Active("PowderStage"));
        level.Run(40);

        // Paused, a tap on a sachet picks nothing; resumed, it does.
        level.Tap(level.Button("Level/UI/Pause Button"));
        Assert.True(LevelManager.Instance.Pause);
        Assert.True(level.World.SimulationPaused, "the pause screen does not stand the world still");
        Assert.True(level.Active("Level/UI/Paused"));
        level.Tap(level.Over("PowderStage/SachetB"));
        // The prefix without a name rules out a pick of any sachet, while the later check asks for
        // SachetB exactly.
        Assert.DoesNotContain(level.Log.Messages, m => m.StartsWith("tap select ", StringComparison.Ordinal));
        level.Tap(level.Button("Level/UI/Paused/Resume Button"));
        Assert.False(LevelManager.Instance.Pause);
        Assert.False(level.World.SimulationPaused);
        Assert.True(level.Active("Level/UI/Pause Button"));
        level.Tap(level.Over("PowderStage/SachetB"));
        Assert.Contains("tap select SachetB", level.Log.Messages);
        Assert.True(level.Active("PowderStage/SachetB/Halo"));
        Assert.False(level.Active("PowderStage/Hints/Pick"));

        level.Tap(level.Button("Level/UI/Restart Button"));
        level.Run(15);
        // The index is the same before and after a restart, so the start card's return and the
        // hidden powder stage are what show that the level began again.
        Assert.Equal(level.World.Scenes.IndexOf(scene), level.World.Scenes.ActiveIndex);
        Assert.True(level.Active("Level/UI/Start Card"));
        Assert.False(level.Active("PowderStage"));
        Assert.Empty(level.Log.Errors);
    }

    [Fact]
    public void Screen_buttons_own_their_press_so_pausing_on_the_start_card_does_not_start_the_level()
    {
        var level = new Level("Level1");
        level.Tap(level.Button("Level/UI/Pause Button"));
        Assert.True(LevelManager.Instance.Pause);
        Assert.True(level.Active("Level/UI/Start Card"), "the press on pause also started the level");
        level.Tap(level.Button("Level/UI/Paused/Resume Button"));
        Assert.False(LevelManager.Instance.Pause);
        Assert.True(level.Active("Level/UI/Start Card"), "the press on resume started the level");
        Assert.False(level.Active("PowderStage"));

        // A tap off the buttons still starts the level, which shows that the card was live during
        // the checks above.
        level.Tap(new Vector2(270, 300));
        Assert.True(level.Active("PowderStage"));
    }

    [Fact]
    public void The_pointer_hand_follows_the_finger_and_taps_while_pressed()
    {
        var level = new Level("Level1");
        var at = new Vector2(200, 640);
        level.Input.Press(at);
        // No extra frame here: the hand must reach the finger in the very frame that takes in the
        // press.
        level.Run(level.Input.Pending);
        Vector3 hand = level.World.Find("Level/Pointer/Hand")!.Transform.Position;
        // The hand's position is compared directly with the finger's screen point, exactly and
        // without its z.
        Assert.Equal(at, new Vector2(hand.X, hand.Y));
        Assert.True(level.Active("Level/Pointer/Hand/Tap"));
        Assert.False(level.Active("Level/Pointer/Hand/Point"));
        level.Input.Release();
        level.Run(level.Input.Pending);
        Assert.False(level.Active("Level/Pointer/Hand/Tap"));
        Assert.True(level.Active("Level/Pointer/Hand/Point"));
    }
}
