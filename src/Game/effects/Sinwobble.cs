using System.Collections;
using Fizzbottle.Engine;
using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>
/// Rocks an object one degree a frame about its own z axis, turning with the sign of a sine whose
/// rate doubles over the wobble. The space key restarts it.
/// </summary>
public sealed class Sinwobble : Component, ILevelChecked
{
    public Transform? objectToWobble;

    [Tooltip("Seconds the wobble lasts; above 0")]
    public float sinTime;

    [Tooltip("Radians a second of the wobble's sine at its start; it doubles by the end")]
    public float sinAcceleration;

    protected override void OnFrame()
    {
        if (!Input.IsKeyPressed(Key.Space)) return;
        StopAllRoutines();
        StartRoutine(WobbleIenum(sinTime));
    }

    /// <summary>Starts a wobble; one already running goes on beside it.</summary>
    public void Wobble() => StartRoutine(WobbleIenum(sinTime));

    private IEnumerator WobbleIenum(float time)
    {
        float rate = sinAcceleration;
        return EffectTimeline.Over(Time, time, (f, t) =>
        {
            float z = MathX.Sign(MathF.Sin(t * rate));
            if (objectToWobble.Exists()) objectToWobble.Rotate(System.Numerics.Vector3.UnitZ, z);
            Log.Info(z > 0f ? "1" : "-1", SceneObject);
            rate = MathX.Lerp(sinAcceleration, 2f * sinAcceleration, f);
        });
    }

    public void CheckLevelData(ICollection<string> warnings)
    {
        if (!(sinTime > 0f)) warnings.Add($"sinTime is {sinTime}; it must be above 0, or the effect jumps to its end at once");
    }
}
