namespace Fizzbottle.Engine.Content;

/// <summary>
/// A component that knows level-data mistakes of its own which load fine but go wrong in play
/// (a duration of 0, lists that should match); the level check reports each as a warning.
/// </summary>
public interface ILevelChecked
{
    /// <summary>Adds one sentence per mistake to <paramref name="warnings"/>; reads only level-data fields.</summary>
    void CheckLevelData(ICollection<string> warnings);
}
