namespace Fizzbottle.Player;

/// <summary>What the program's exit code means; scripts and tests rely on these.</summary>
public static class ExitCodes
{
    public const int Success = 0;

    /// <summary>Something went wrong while running: a file that cannot be read or written, errors in the content, no display.</summary>
    public const int Failure = 1;

    /// <summary>The command line itself is wrong: an unknown flag, a bad value, flags that do not go together.</summary>
    public const int Usage = 2;
}
