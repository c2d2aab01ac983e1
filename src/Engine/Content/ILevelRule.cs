namespace Fizzbottle.Engine.Content;

/// <summary>
/// A level-design rule of the game: a mistake that loads fine but breaks a level later. The game
/// hands its rules in with its <see cref="ContentTypes"/>; the level check runs each on every scene.
/// </summary>
public interface ILevelRule
{
    /// <summary>Looks at one loaded scene and warns through <paramref name="level"/> about what breaks it.</summary>
    void Check(LevelCheckScene level);
}
