using System.Globalization;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests.Powder;

/// <summary>
/// The powder stage of a level, built in code: a camera at z = −10 looking along +z, the level
/// manager, the stage object "PowderStage" holding three selectable sachets in a row at the top
/// ("SachetA" … "SachetC"), the playable sachet "Playable" in front with its tear strip "TearBar"
/// (a child, nearer the camera, running along x), its animator with the scrubbed state "Tearopen"
/// opening the pouch's "open" blend shape, and its powder puff "Puff"; a clickable "Plain" box
/// that is no sachet, and the bottle stage "Bottle" for the hand-over. Every collider is on
/// <see cref="ClickableLayer"/>.
/// </summary>
public sealed class PowderStage : IDisposable
{
    public const int ClickableLayer = 6;
    public const float StripY = 0.5f;
    public const float StripZ = -0.5f;
    public const float StripDepth = 0.1f;

    public sealed record Setup
    {
        /// <summary>World x of the strip's centre (the playable sachet sits under it).</summary>
        public float StripCentreX { get; init; }

        /// <summary>The strip's box size x (its width while the strip's scale is 1).</summary>
        public float StripWidth { get; init; } = 2f;

        /// <summary>The strip's own scale x.</summary>
        public float StripScaleX { get; init; } = 1f;

        public bool TearLtoR { get; init; } = true;

        public float Margin { get; init; } = 0.1f;

        public float WaitForStart { get; init; }

        public float WaitAfterTearing { get; init; } = 1f;

        public float WaitPreEnd { get; init; } = 1f;

        public bool WithTearBar { get; init; } = true;

        public bool WithPlayable { get; init; } = true;

        public bool WithAnimator { get; init; } = true;

        public Color[] SachetColors { get; init; } = [new(1f, 0.2f, 0.2f), new(0.2f, 0.8f, 0.3f), new(0.3f, 0.4f, 1f)];
    }

    public PowderStage(Setup? setup = null)
    {
        Options = setup ?? new Setup();
        T = new TestWorld();
        T.AddLevel("Level1", Build).Load();
        Manager = LevelManager.Instance;
        Camera = T.Get<Camera>("Camera");
        Stage = T.Get<SelectPowder>("PowderStage");
        Playable = T.Get<PowderPlayable>("PowderStage/Playable");
        PlayableSkin = T.Get<SkinnedMeshRenderer>("PowderStage/Playable");
        Animator = T.Get<Animator>("PowderStage/Playable");
        Puff = T.Get<ParticleSystem>("PowderStage/Playable/Puff");
        TearBar = T.World.Find("PowderStage/Playable/TearBar")?.GetComponent<BoxCollider>();
        Bottle = T.Get<BottlePouring>("Bottle");
        Sachets = ["SachetA", "SachetB", "SachetC"];
        Selectables = Sachets.Select(n => T.Get<Fizzbottle.Game.Powder>("PowderStage/" + n)).ToArray();
        foreach (Fizzbottle.Game.Powder sachet in Selectables)
            sachet.selectableClikedOnEvent.AddListener(() => Fired.Add(sachet.Name));
        Playable.playableClikedOnEvent.AddListener(() => Fired.Add("pressed"));
        Playable.playableClikRealeseEvent.AddListener(() => Fired.Add("released"));
        Playable.startTearingEventList.AddListener(() => Fired.Add("start tearing"));
        Playable.finishTearingEventList.AddListener(() => Fired.Add("torn"));
        Playable.startTearingEvent += () => Fired.Add("start tearing callback");
        Playable.finishTearingEvent += () => Fired.Add("torn callback");
        Stage.startPlayingEvent.AddListener(() => Fired.Add("start playing"));
        Stage.finishTearingEvent.AddListener(() => Fired.Add("stage torn"));
        Stage.preEndSelectPowder.AddListener(() => Fired.Add("pre end"));
        Stage.finishSelectPowderEvent.AddListener(() => Fired.Add("finish"));
    }

    public Setup Options { get; }

    public TestWorld T { get; }

    public LevelManager Manager { get; }

    public Camera Camera { get; }

    public SelectPowder Stage { get; }

    public PowderPlayable Playable { get; }

    public SkinnedMeshRenderer PlayableSkin { get; }

    public Animator Animator { get; }

    public ParticleSystem Puff { get; }

    public BoxCollider? TearBar { get; }

    public BottlePouring Bottle { get; }

    /// <summary>Errors of the stage; the bare bottle stand-in's own set-up complaints are left out.</summary>
    public IEnumerable<string> StageErrors => T.Log.Errors.Where(e => !e.EndsWith(" on Bottle", StringComparison.Ordinal));

    public string[] Sachets { get; }

    public Fizzbottle.Game.Powder[] Selectables { get; }

    /// <summary>Event lists and callbacks in the order they fired (wired after the scene's creation hooks).</summary>
    public List<string> Fired { get; } = [];

    public Texture TextureOf(int sachet) => Selectables[sachet].currentTexture!;

    /// <summary>The pixels over a world point.</summary>
    public Vector2 PixelsOf(Vector3 world) => TestWorld.PixelOf(Camera, world);

    /// <summary>The pixels over the strip's front face at world x.</summary>
    public Vector2 OnStrip(float x) => PixelsOf(new Vector3(x, StripY, StripZ - StripDepth * 0.5f));

    /// <summary>The pixels over the playable sachet's body, below its strip.</summary>
    public Vector2 OnPlayable => PixelsOf(new Vector3(Options.StripCentreX, -1.5f, -0.1f));

    public Vector2 OnSachet(int i) => PixelsOf(Selectables[i].Transform.Position - new Vector3(0f, 0f, 0.1f));

    public Vector2 OnPlain => PixelsOf(new Vector3(-2.5f, -4f, -0.1f));

    public Vector2 OnNothing => PixelsOf(new Vector3(0f, -4f, 5f));

    /// <summary>Queues a one-frame press and a release on sachet <paramref name="i"/>.</summary>
    public PowderStage TapSachet(int i)
    {
        T.Input.Press(OnSachet(i)).Release();
        return this;
    }

    /// <summary>Queues a press on the playable sachet, then one frame over the strip at each x with the finger held.</summary>
    public PowderStage PressAndDrag(params float[] xs)
    {
        T.Input.Press(OnPlayable);
        foreach (float x in xs) T.Input.MoveTo(OnStrip(x));
        return this;
    }

    /// <summary>Runs the queued input and <paramref name="extra"/> frames more.</summary>
    public void Play(int extra = 0, float seconds = TestWorld.Frame) => T.Step(T.Input.Pending + extra, seconds);

    /// <summary>The values of the "tear value " lines, in order.</summary>
    public float[] TearValues() => T.Log.Messages
        .Where(m => m.StartsWith("tear value ", StringComparison.Ordinal))
        .Select(m => float.Parse(m["tear value ".Length..], CultureInfo.InvariantCulture))
        .ToArray();

    /// <summary>The stage's info lines other than "tear value ".</summary>
    public string[] StageLines() => T.Log.Entries
        .Where(e => e.Level == LogLevel.Info && !e.Message.StartsWith("tear value ", StringComparison.Ordinal) && e.Context is "PowderStage" or "Playable")
        .Select(e => e.Message)
        .ToArray();

    public float AnimatorTime => Animator.GetCurrentStateInfo(0).NormalizedTime;

    public void Dispose() => T.Dispose();

    private void Build(World w)
    {
        LevelManager manager = w.Find("LevelManager")!.GetComponent<LevelManager>()!;
        manager.clickableLayer = LayerMask.Of(ClickableLayer);

        SceneObject cam = w.CreateObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        manager.mainCamera = cam.AddComponent<Camera>();

        SceneObject stageObject = w.CreateObject("PowderStage");
        SelectPowder stage = stageObject.AddComponent<SelectPowder>();
        stage.timeToWaitForStart = Options.WaitForStart;
        stage.timeToWaitAfterTearing = Options.WaitAfterTearing;
        stage.timeToWaitPreEndSelectPowder = Options.WaitPreEnd;
        manager.selectPowder = stage;

        string[] names = ["SachetA", "SachetB", "SachetC"];
        for (int i = 0; i < names.Length; i++)
        {
            SceneObject s = stageObject.CreateChild(names[i]);
            s.Layer = ClickableLayer;
            s.Transform.LocalPosition = new Vector3(-2f + 2f * i, 3f, 0f);
            SkinnedMeshRenderer skin = Pouch(s, 1.2f, 1.6f);
            var sachet = s.AddComponent<Fizzbottle.Game.Powder>();
            Color c = Options.SachetColors[i];
            sachet.currentColor = c;
            sachet.currentTexture = TextureFactory.Stripes(c.WithAlpha(1f), Color.White, 4 + i);
            TestWorld.SetLevelData(sachet, "mySkinMeshRenderer", skin);
            s.AddComponent<BoxCollider>().size = new Vector3(1.2f, 1.6f, 0.2f);
        }

        SceneObject p = stageObject.CreateChild("Playable");
        p.Layer = ClickableLayer;
        p.Transform.LocalPosition = new Vector3(Options.StripCentreX, -1f, 0f);
        SkinnedMeshRenderer playableSkin = Pouch(p, 2.4f, 3.2f);
        p.AddComponent<BoxCollider>().size = new Vector3(2.4f, 3.2f, 0.2f);
        Animator animator = p.AddComponent<Animator>();
        animator.states.Add(new AnimatorState
        {
            name = "Tearopen",
            speed = 0f,
            clip = new AnimationClip().Add(new AnimationTrack
            {
                target = TrackTarget.Float,
                property = "blendShape." + MeshFactory.SachetOpenShape,
                value = Curve.Linear(0f, 0f, 1f, 100f),
            }),
        });
        var playable = p.AddComponent<PowderPlayable>();
        playable.tearLtoR = Options.TearLtoR;
        playable.tearBarAutoCutMargin = Options.Margin;
        TestWorld.SetLevelData(playable, "mySkinMeshRenderer", playableSkin);
        if (Options.WithAnimator) TestWorld.SetLevelData(playable, "animator", animator);
        if (Options.WithPlayable) stage.playablePowder = playable;

        if (Options.WithTearBar)
        {
            SceneObject bar = p.CreateChild("TearBar");
            bar.Layer = ClickableLayer;
            bar.Transform.LocalPosition = new Vector3(0f, StripY + 1f, StripZ);
            bar.Transform.LocalScale = new Vector3(Options.StripScaleX, 1f, 1f);
            BoxCollider strip = bar.AddComponent<BoxCollider>();
            strip.size = new Vector3(Options.StripWidth, 0.3f, StripDepth);
            playable.tearBar = strip;
        }

        SceneObject puff = p.CreateChild("Puff");
        ParticleSystem particles = puff.AddComponent<ParticleSystem>();
        particles.main.playOnAwake = false;
        particles.main.looping = false;
        TestWorld.SetLevelData(playable, "powderParticle", particles);

        SceneObject plain = w.CreateObject("Plain");
        plain.Layer = ClickableLayer;
        plain.Transform.LocalPosition = new Vector3(-2.5f, -4f, 0f);
        plain.AddComponent<BoxCollider>();

        manager.bottlePouring = w.CreateObject("Bottle").AddComponent<BottlePouring>();
    }

    private static SkinnedMeshRenderer Pouch(SceneObject on, float width, float height)
    {
        SkinnedMeshRenderer skin = on.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = MeshFactory.Sachet(width, height, 0.2f);
        skin.sharedMaterial = new Material(ShaderNames.Lit);
        return skin;
    }
}
