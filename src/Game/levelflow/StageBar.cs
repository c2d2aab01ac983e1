using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The small bar of stage marks at the top of the screen (sachet, bottle, shake, freeze, squeeze,
/// paste, race): the current stage lit, finished ones ticked with a pop. It follows the powder and
/// bottle stages by itself; later stages are lit by the level data through <see cref="ShowStage"/>,
/// and <see cref="FinishAll"/> ticks every mark at the end of the level.
/// </summary>
public sealed class StageBar : Component
{
    /// <summary>Index of each stage in the bar.</summary>
    public enum Stage
    {
        Sachet = 0,
        Bottle = 1,
        Shake = 2,
        Freeze = 3,
        Squeeze = 4,
        Paste = 5,
        Race = 6,
    }

    [Tooltip("One mark per stage, in order; each has an Image and a child \"Tick\"")]
    public List<SceneObject> stages = [];

    [Tooltip("How many of the marks this level plays; the rest are hidden")]
    public int stageCount = 7;

    public Color waitingColor = new(1f, 1f, 1f, 0.7f);

    public Color currentColor = new(1f, 0.44f, 0.57f, 1f);

    public Color doneColor = new(0.36f, 0.79f, 0.54f, 1f);

    [Tooltip("Canvas pixels between the marks' centres; the marks in use are centred in the bar, which is sized to them")]
    public float spacing = 58f;

    [Tooltip("Scale of the current mark")]
    public float currentScale = 1.2f;

    [Tooltip("Seconds a tick takes to pop in")]
    public float popTime = 0.35f;

    private int shown = -1;
    private int forced = -1;
    private float[] popAge = [];

    /// <summary>The stage lit now (stages before it are done); −1 before the level starts, <see cref="stageCount"/> when all are done.</summary>
    public int CurrentStage => shown;

    /// <summary>Lights stage <paramref name="index"/> at least (the bar never goes back).</summary>
    public void ShowStage(int index) => forced = Math.Max(forced, index);

    /// <summary>Ticks every mark.</summary>
    public void FinishAll() => forced = int.MaxValue;

    protected override void OnEnabled()
    {
        Space();
        popAge = new float[stages.Count];
        Array.Fill(popAge, float.MaxValue);
        shown = Math.Min(Math.Max(forced, FromStages()), stageCount);
        Apply(shown);
    }

    protected override void OnFrame()
    {
        int now = Math.Min(Math.Max(forced, FromStages()), stageCount);
        if (now > shown)
        {
            for (int i = Math.Max(0, shown); i < now && i < popAge.Length; i++) popAge[i] = 0f;
            shown = now;
        }
        for (int i = 0; i < popAge.Length; i++)
        {
            if (popAge[i] < float.MaxValue) popAge[i] += Time.UnscaledDeltaTime;
        }
        Apply(shown);
    }

    private void Space()
    {
        int used = Math.Min(stageCount, stages.Count);
        for (int i = 0; i < used; i++)
        {
            if (stages[i].Exists() && stages[i].GetComponent<RectTransform>() is { } rect)
                rect.anchoredPosition = new Vector2((i - (used - 1) * 0.5f) * spacing, rect.anchoredPosition.Y);
        }
        if (GetComponent<RectTransform>() is { } bar) bar.sizeDelta = new Vector2(used * spacing + 12f, bar.sizeDelta.Y);
    }

    /// <summary>Where the powder and bottle stages stand, as a stage index (−1 before either started).</summary>
    private int FromStages()
    {
        LevelManager level = LevelManager.Instance;
        BottlePouring? bottle = level.bottlePouring;
        if (bottle.Exists() && bottle.CurrentState != BottlePouring.State.Waiting)
        {
            return bottle.CurrentState switch
            {
                BottlePouring.State.Pouring => (int)Stage.Bottle,
                BottlePouring.State.Shake => (int)Stage.Shake,
                BottlePouring.State.Freeze => (int)Stage.Freeze,
                BottlePouring.State.Squish => (int)Stage.Squeeze,
                _ => (int)Stage.Paste,
            };
        }
        return level.selectPowder.Exists() && level.selectPowder.SceneObject.ActiveInHierarchy ? (int)Stage.Sachet : -1;
    }

    private void Apply(int current)
    {
        for (int i = 0; i < stages.Count; i++)
        {
            SceneObject mark = stages[i];
            if (!mark.Exists()) continue;
            bool used = i < stageCount;
            if (mark.ActiveSelf != used) mark.SetActive(used);
            if (!used) continue;
            bool done = i < current;
            float scale = 1f;
            if (i == current) scale = currentScale;
            if (mark.GetComponent<Image>() is { } image) image.color = done ? doneColor : i == current ? currentColor : waitingColor;
            Transform? tick = mark.Transform.Find("Tick");
            if (tick is not null)
            {
                if (tick.SceneObject.ActiveSelf != done) tick.SceneObject.SetActive(done);
                // The tick pops: it overshoots, then settles.
                float t = i < popAge.Length && popTime > 0f ? MathX.Clamp01(popAge[i] / popTime) : 1f;
                float pop = done ? 1f + 0.6f * MathF.Sin(t * MathF.PI) * (1f - t * 0.5f) : 1f;
                tick.LocalScale = new Vector3(pop, pop, 1f);
                if (done) scale = 1f + 0.15f * MathF.Sin(t * MathF.PI);
            }
            mark.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
