using System.Collections;
using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>
/// The torn sachet's powder going into the bottle when the bottle stage opens: the sachet tips over
/// the bottle, powder in the picked flavour's colour streams in and settles as the layer at the
/// bottom, and the liquid's mix is set to that flavour's colours. Starts by itself when switched on.
/// </summary>
public sealed class FlavourPour : Component
{
    [Tooltip("The sachet shown tipping over the bottle during the pour")]
    public Transform? sachet;

    [Tooltip("The falling powder; its start colour becomes the flavour's")]
    public ParticleSystem? stream;

    [Tooltip("The powder layer at the bottom of the bottle; it rises to layerFill")]
    public Liquid? powderLayer;

    public float layerFill = 0.09f;

    [Tooltip("The liquid's mix, whose target colours become the flavour's")]
    public MixLiquid? mixLiquid;

    [Tooltip("Seconds the powder streams")]
    public float pourTime = 1.3f;

    [Tooltip("Degrees the sachet tips about its z axis")]
    public float tiltAngle = 120f;

    [Tooltip("How much lighter than the flavour the top of the drink is, 0 … 1")]
    [ValueRange(0f, 1f)]
    public float lighten = 0.35f;

    public EventList pourStartedEvent = new();

    public EventList pourFinishedEvent = new();

    /// <summary>The flavour's colour the pour used (white when no sachet was picked).</summary>
    public Color FlavourColor { get; private set; } = Color.White;

    /// <summary>True while the powder is going in.</summary>
    public bool IsPouring { get; private set; }

    protected override void OnEnabled()
    {
        SelectPowder? select = LevelManager.Instance.selectPowder;
        PowderPlayable? picked = select.Exists() && select.playablePowder.Exists() ? select.playablePowder : null;
        FlavourColor = picked?.currentColor ?? Color.White;
        // The sachet over the bottle wears the torn one's print: the picked flavour's, which the
        // playable shows without taking it into its own currentTexture.
        if ((picked?.ShownPrint ?? picked?.currentTexture) is { } print && sachet.Exists() && sachet.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true) is { } pouch)
        {
            var block = new MaterialPropertyBlock();
            block.SetTexture("_MainTex", print);
            block.SetTexture("_EmissionMap", print);
            pouch.SetPropertyBlock(block);
        }
        StartRoutine(PourEnum());
    }

    private IEnumerator PourEnum()
    {
        IsPouring = true;
        Color flavour = FlavourColor;
        if (mixLiquid.Exists())
        {
            (Color a, Color b) = mixLiquid.TargetColors;
            Color light = MathX.Lerp(flavour, Color.White, lighten);
            mixLiquid.SetTargetColors(new Color(flavour.R, flavour.G, flavour.B, a.A), new Color(light.R, light.G, light.B, b.A));
        }
        if (powderLayer.Exists())
        {
            powderLayer.UpdateColor(flavour, MathX.Lerp(flavour, Color.White, lighten));
            powderLayer.UpdateLiquid(0f);
        }
        if (stream.Exists()) stream.main.startColor = new ParticleColor(flavour, MathX.Lerp(flavour, Color.White, lighten));
        pourStartedEvent.Invoke();

        Quaternion upright = Quaternion.Identity;
        IEnumerator step;
        if (sachet.Exists())
        {
            sachet.SceneObject.SetActive(true);
            upright = sachet.LocalRotation;
            step = Over(0.35f, k => sachet.LocalRotation = upright * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltAngle * k * MathX.Deg2Rad));
            while (step.MoveNext()) yield return step.Current;
        }
        if (stream.Exists()) stream.Play();
        step = Over(pourTime, k =>
        {
            if (powderLayer.Exists()) powderLayer.UpdateLiquid(layerFill * k);
        });
        while (step.MoveNext()) yield return step.Current;
        if (stream.Exists()) stream.Stop();
        if (sachet.Exists())
        {
            Vector3 from = sachet.LocalPosition;
            step = Over(0.3f, k => sachet.LocalPosition = from + new Vector3(0f, 1.5f * k * k, 0f));
            while (step.MoveNext()) yield return step.Current;
            sachet.SceneObject.SetActive(false);
            sachet.LocalPosition = from;
            sachet.LocalRotation = upright;
        }
        IsPouring = false;
        pourFinishedEvent.Invoke();
    }

    /// <summary>The effects' timeline, eased, ending exactly at 1.</summary>
    private IEnumerator Over(float seconds, Action<float> step)
    {
        IEnumerator timeline = EffectTimeline.Over(Time, seconds, t => step(t * t * (3f - 2f * t)), closingFrame: false);
        while (timeline.MoveNext()) yield return timeline.Current;
        step(1f);
    }
}
