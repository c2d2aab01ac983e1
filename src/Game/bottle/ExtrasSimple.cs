using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>A marker for simple extras; nothing looks it up.</summary>
public sealed class ExtrasSimple : Component;
