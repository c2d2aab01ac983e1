namespace Fizzbottle.Engine;

/// <summary>
/// Shared data that level data names rather than owns (meshes, materials, textures, clips, sounds,
/// named curves). A copied scene object keeps pointing at the same assets.
/// </summary>
public abstract class Asset
{
    /// <summary>The asset's name in the asset files; empty for assets made in code.</summary>
    public string Name { get; set; } = string.Empty;
}
