using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

public sealed partial class PathRace
{
    /// <summary>Seconds a race extra takes to pop up to its full size when it first shows.</summary>
    public const float ExtraPopSeconds = 0.3f;

    private List<ExtrasPathRace> extrasInPaste = [];
    private List<ExtrasPathRace> instantiateExtras = [];
    private readonly List<Vector3> extraFullScales = [];
    private readonly List<float> extraPopTimes = [];

    /// <summary>The race extras matched to the bottle's kinds by the last start, in the order of the kinds.</summary>
    public IReadOnlyList<ExtrasPathRace> ExtrasInPaste => extrasInPaste;

    /// <summary>The race extras riding on the tube, in the order they first showed.</summary>
    public IReadOnlyList<ExtrasPathRace> ShownExtras => instantiateExtras;

    /// <summary>For each kind the bottle got, in order of first drop, the first race extra of that kind.</summary>
    private void SetExtrasInPaste()
    {
        extrasInPaste = [];
        BottlePouring? bottle = LevelManager.Instance.bottlePouring;
        if (!bottle.Exists() || bottle.FallenExtrasKeys is not { } keys) return;
        foreach (uint key in keys)
        {
            ExtrasPathRace? match = extrasToAdd?.FirstOrDefault(e => e.Exists() && e.id == key);
            if (match is not null) extrasInPaste.Add(match);
        }
    }

    /// <summary>Switches on each collected race extra not shown yet, at no size, to pop up on the tube.</summary>
    private void ShowRaceExtras()
    {
        int low = Math.Max(0, Math.Min(minRange, maxRange));
        int high = Math.Max(low, Math.Max(minRange, maxRange));
        foreach (ExtrasPathRace extra in extrasInPaste)
        {
            if (instantiateExtras.Contains(extra)) continue;
            extra.posOnPathPoint = Random.Range(low, high + 1);
            instantiateExtras.Add(extra);
            extraFullScales.Add(extra.Transform.LocalScale);
            extraPopTimes.Add(0f);
            extra.Transform.LocalScale = Vector3.Zero;
            extra.SceneObject.SetActive(true);
            PlaceRaceExtra(extra);
        }
    }

    /// <summary>Keeps each shown extra on its trail point (the oldest one while the trail is young) and grows it in.</summary>
    private void UpdateRaceExtras()
    {
        for (int i = 0; i < instantiateExtras.Count; i++)
        {
            ExtrasPathRace extra = instantiateExtras[i];
            if (!extra.Exists()) continue;
            PlaceRaceExtra(extra);
            if (extraPopTimes[i] >= ExtraPopSeconds) continue;
            extraPopTimes[i] = MathF.Min(ExtraPopSeconds, extraPopTimes[i] + Time.DeltaTime);
            extra.Transform.LocalScale = extraFullScales[i] * MathX.PopOut(extraPopTimes[i] / ExtraPopSeconds);
        }
    }

    private void PlaceRaceExtra(ExtrasPathRace extra)
    {
        int count = currentPositions.Count;
        extra.Transform.Position = count == 0 ? lastPos : currentPositions[Math.Max(0, count - 1 - extra.posOnPathPoint)];
    }
}
