using Fizzbottle.Engine.Content;

namespace Fizzbottle.Game;

/// <summary>
/// What the game hands the content loader: its assembly, whose components level files may name
/// and wire, and its level-design rules for the level check. The player, the tests and the bench
/// load levels with it.
/// </summary>
public static class GameContent
{
    /// <summary>The engine's and the game's types, with the game's level rules.</summary>
    public static ContentTypes Types { get; } = new([typeof(GameContent).Assembly], [new LevelManagerFirstRule(), new TearStripClickableRule()]);
}
