using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>Pop-up settings kept for level designers; nothing reads them yet and <see cref="PopUp"/> does nothing.</summary>
public sealed class Popper : Component
{
    [LevelData]
    private Vector3 startPos = default;

    [LevelData]
    private Vector3 endPos = default;

    [LevelData]
    private Vector3 startScale = default;

    [LevelData]
    private Vector3 endScale = default;

    [LevelData]
    private float posArriveTime = default;

    [LevelData]
    private float scaleArriveTime = default;

    [LevelData]
    private Curve? posCurve = null;

    [LevelData]
    private Curve? scaleCurve = null;

    /// <summary>The settings as level data gave them.</summary>
    internal (Vector3 StartPos, Vector3 EndPos, Vector3 StartScale, Vector3 EndScale, float PosArriveTime, float ScaleArriveTime, Curve? PosCurve, Curve? ScaleCurve) Settings =>
        (startPos, endPos, startScale, endScale, posArriveTime, scaleArriveTime, posCurve, scaleCurve);

    internal void PopUp(bool movePos, bool moveScale)
    {
    }
}
