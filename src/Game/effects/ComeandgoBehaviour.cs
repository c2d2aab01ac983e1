using System.Numerics;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>Swings the object along its own axes by a fixed step a frame, reversing once its world x passes ± <see cref="distx"/>.</summary>
public sealed class ComeandgoBehaviour : Component
{
    [Tooltip("Units along its own x each frame")]
    public float speedX = 0.5f;

    [Tooltip("World x beyond which the swing reverses, either side of 0")]
    public float distx = 150f;

    [Tooltip("Units along its own y each frame")]
    public float speedY;

    protected override void OnFrame()
    {
        Transform.Position += Transform.TransformDirection(new Vector3(speedX, speedY, 0f));
        float x = Transform.Position.X;
        if (x > distx || x < -distx)
        {
            speedX = -speedX;
            speedY = -speedY;
        }
    }
}
