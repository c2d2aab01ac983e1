/*
 * Turns the fields read for a clip asset into an AnimationClip.
 */
namespace Fizzbottle.Engine.Content;

/// <summary>A "clip" asset: keyed tracks an animator's states play.</summary>
[AssetKind("clip")]
public sealed class AnimationClipParameters : IAssetParameters
{
    [Tooltip("Length in seconds; 0 takes the latest key")]
    [ValueRange(0f, 3600f)]
    public float length;

    [Tooltip("Each track: path (to a descendant, empty for the animated object), target (LocalPosition, LocalRotation, LocalScale, Field, Float, Color), component and property where needed, and its curves")]
    public List<AnimationTrack> tracks = [];

    /// <summary>
    /// Length is handed on as it stands, 0 included; the latest key is not looked up here.
    /// </summary>
    public Asset CreateAsset(AssetContext context) => new AnimationClip { length = length, tracks = tracks };
}
