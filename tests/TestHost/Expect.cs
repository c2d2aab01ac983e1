using System.Numerics;

namespace Fizzbottle.Testing;

/// <summary>Checks shared by the tests that need no test framework, so the bench can use them too.</summary>
public static class Expect
{
    /// <summary>Fails unless <paramref name="actual"/> lies within <paramref name="tolerance"/> world units of <paramref name="expected"/>.</summary>
    public static void Near(Vector3 expected, Vector3 actual, string what = "", float tolerance = 1e-4f)
    {
        float off = Vector3.Distance(expected, actual);
        if (!(off < tolerance)) throw new ExpectationException($"{(what.Length > 0 ? what + ": " : "")}expected {expected}, got {actual} ({off} off, tolerance {tolerance})");
    }
}
