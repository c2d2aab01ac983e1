namespace Fizzbottle.Engine.Content;

/// <summary>
/// A component whose level-data fields have rules of their own (beyond types and ranges). The loader
/// asks it once the scene is built and reports each problem as an error at the component's entry.
/// </summary>
public interface ILevelDataCheck
{
    /// <summary>Adds one short message per broken rule to <paramref name="problems"/>.</summary>
    void CheckLevelData(List<string> problems);
}
