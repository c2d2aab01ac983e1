namespace Fizzbottle.Engine;

/// <summary>The size of the screen the world draws to, in pixels.</summary>
public sealed class Screen
{
    /// <summary>The phone-shaped size a world starts with, in pixels.</summary>
    public const int DefaultWidth = 540;

    /// <summary>The phone-shaped size a world starts with, in pixels.</summary>
    public const int DefaultHeight = 960;

    private int width = DefaultWidth;
    private int height = DefaultHeight;

    public int Width
    {
        get => width;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            width = value;
        }
    }

    public int Height
    {
        get => height;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            height = value;
        }
    }

    /// <summary>Width ÷ height.</summary>
    public float Aspect => width / (float)height;
}
