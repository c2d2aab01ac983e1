namespace Fizzbottle.Engine;

/// <summary>The size of the screen the world draws to, in pixels.</summary>
public sealed class Screen
{
    private int width = 540;
    private int height = 960;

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
