using System.Globalization;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>Writes the level's number (its place in the build list, from 1) into a text when it shows, as in "Level 3 complete".</summary>
public sealed class LevelNumberText : Component
{
    public Text? text;

    [Tooltip("The text, {0} standing for the level's number")]
    public string format = "Level {0}";

    protected override void OnEnabled()
    {
        if (!text.Exists()) return;
        int number = Scenes.ActiveIndex + 1;
        try
        {
            text.text = string.Format(CultureInfo.InvariantCulture, format, number);
        }
        catch (FormatException)
        {
            Log.Error($"format \"{format}\" on {Name} is not a text with {{0}} for the level's number", SceneObject);
        }
    }
}
