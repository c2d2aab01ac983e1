using System.Diagnostics.CodeAnalysis;
using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>A paused flag that event lists can set and clear; subclasses may add behaviour.</summary>
[SuppressMessage("Naming", "CA1716", Justification = "Level files wire Stop and Resume by these names.")]
public class GameObjectAddOn : Component
{
    private bool paused;

    public bool Paused => paused;

    public virtual void Stop() => paused = true;

    public virtual void Resume() => paused = false;
}
