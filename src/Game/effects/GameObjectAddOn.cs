using Fizzbottle.Engine;

namespace Fizzbottle.Game;

/// <summary>A paused flag that event lists can set and clear; subclasses may add behaviour.</summary>
public class GameObjectAddOn : Component
{
    private bool paused;

    public bool Paused => paused;

    public virtual void Stop() => paused = true;

    public virtual void Resume() => paused = false;
}
