namespace Fizzbottle.Game;

public sealed partial class BottlePouring
{
    private List<uint>? fallenExtrasKeys;

    /// <summary>The kinds of extras dropped so far, in order of first drop, as a fresh copy; none before the first drop.</summary>
    public uint[]? FallenExtrasKeys => fallenExtrasKeys?.ToArray();

    /// <summary>Files a dropped extra under its kind (once, however often it is handed out).</summary>
    public void AssignFallingExtra(Extras? extra)
    {
        if (extra is null || extra.IsDestroyed) return;
        fallenExtras ??= [];
        fallenExtrasKeys ??= [];
        if (!fallenExtrasKeys.Contains(extra.id)) fallenExtrasKeys.Add(extra.id);
        if (!fallenExtras.TryGetValue(extra.id, out List<Extras>? list) || list is null)
        {
            list = [];
            fallenExtras[extra.id] = list;
        }
        if (!list.Contains(extra)) list.Add(extra);
    }
}
