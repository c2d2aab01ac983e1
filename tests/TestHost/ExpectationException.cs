namespace Fizzbottle.Testing;

/// <summary>A failed <see cref="Expect"/> check: the test that made it fails with this message.</summary>
public sealed class ExpectationException(string message) : Exception(message);
