namespace Fizzbottle.Engine.Content;

/// <summary>
/// A "sound" asset: a synthesised tone, noise burst or pop shaped by an attack / decay / sustain /
/// release envelope, or a WAV file under content/.
/// </summary>
[AssetKind("sound")]
public sealed class SoundParameters : SoundSettings, IAssetParameters
{
    /// <inheritdoc/>
    public Asset CreateAsset(AssetContext context)
    {
        if (file.Length == 0) return AudioClip.Synthesize(this);
        context.ResolveFile(file);
        return AudioClip.Load(this, context.ContentRoot!);
    }
}
