using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>One analytics event as the SDK recorded it, with the log of the world that reported it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object> Parameters, DateTime TimeUtc, Log Reporter);
