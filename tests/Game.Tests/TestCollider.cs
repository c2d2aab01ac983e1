using Fizzbottle.Engine;

namespace Fizzbottle.Game.Tests;

/// <summary>A collider with no shape, standing in for the physics' colliders in contact tests.</summary>
public sealed class TestCollider : Collider;
