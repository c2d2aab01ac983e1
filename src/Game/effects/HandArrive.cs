using System.Numerics;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>Slides a hand from where it waits to its place in the scene, whatever the game's pause.</summary>
public sealed class HandArrive : Component, ILevelChecked
{
    [LevelData]
    [Tooltip("Overwritten on the first frame with the hand's place in the scene")]
    private Vector3 targetPos;

    [LevelData]
    [Tooltip("World position where the hand waits")]
    private Vector3 startPos = default;

    [Tooltip("Seconds the slide takes; above 0")]
    public float arrivalTime = 3f;

    protected override void OnFirstFrame()
    {
        targetPos = Transform.Position;
        Transform.Position = startPos;
    }

    /// <summary>Starts a slide from the waiting place to the hand's place; one already running goes on beside it.</summary>
    public void Arrive() => StartRoutine(ArriveIEnum(arrivalTime));

    private System.Collections.IEnumerator ArriveIEnum(float time) =>
        EffectTimeline.Over(Time, time, f => Transform.Position = MathX.Lerp(startPos, targetPos, f));

    public void CheckLevelData(ICollection<string> warnings)
    {
        if (!(arrivalTime > 0f)) warnings.Add($"arrivalTime is {arrivalTime}; it must be above 0, or the hand jumps to its place at once");
    }
}
