/*
 * Parses a RIFF WAV stream into mono floats. Read checks the header, then walks the chunks,
 * remembering the format and skipping unknown ones, until the first data chunk, which Decode
 * converts and which ends the walk. The format chunk must come before the data, and the stream
 * must be seekable because the walk uses its position and length.
 */
using System.Buffers.Binary;
using System.Text;

namespace Fizzbottle.Engine;

/// <summary>Reads RIFF WAV data (PCM 8, 16, 24 or 32 bit, or 32-bit float; any channel count) into mono float samples.</summary>
public static class WavReader
{
    /// <summary>The samples (channels averaged) and the sample rate; <see cref="InvalidDataException"/> for anything else.</summary>
    public static (float[] Samples, int SampleRate) Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var reader = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        if (ReadTag(reader) != "RIFF") throw new InvalidDataException("Not a WAV file: it does not start with \"RIFF\".");
        reader.ReadUInt32();
        if (ReadTag(reader) != "WAVE") throw new InvalidDataException("Not a WAV file: the RIFF form is not \"WAVE\".");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        while (stream.Position + 8 <= stream.Length)
        {
            string tag = ReadTag(reader);
            uint size = reader.ReadUInt32();
            // Checked before the chunk is read or skipped, so a false size cannot move the walk
            // past the end.
            if (size > stream.Length - stream.Position) throw new InvalidDataException($"WAV chunk \"{tag}\" runs past the end of the file.");
            if (tag == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("WAV format chunk is too short.");
                byte[] fmt = reader.ReadBytes((int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                // Returned as read; AudioClip.FromWav refuses a rate below 1.
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in its sub-format GUID.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                haveFormat = true;
            }
            else if (tag == "data")
            {
                if (!haveFormat) throw new InvalidDataException("WAV data comes before its format chunk.");
                return (Decode(reader.ReadBytes((int)size), format, channels, bits), rate);
            }
            else
            {
                stream.Seek(size, SeekOrigin.Current);
            }
            // RIFF chunks are padded to an even length and the size leaves the pad byte out: a
            // chunk of 5 bytes takes 6. A pad missing at the very end is tolerated.
            if ((size & 1) != 0 && stream.Position < stream.Length) stream.Seek(1, SeekOrigin.Current);
        }
        throw new InvalidDataException("WAV file has no data chunk.");
    }

    private static string ReadTag(BinaryReader reader)
    {
        // ReadBytes returns a shorter array at the end of the stream instead of throwing, hence
        // the length check.
        byte[] b = reader.ReadBytes(4);
        if (b.Length < 4) throw new InvalidDataException("WAV file ends early.");
        return Encoding.ASCII.GetString(b);
    }

    private static float[] Decode(byte[] data, int format, int channels, int bits)
    {
        if (channels < 1) throw new InvalidDataException("WAV file has no channels.");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not supported (PCM 8/16/24/32 or 32-bit float).");
        int bytes = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        int frames = data.Length / (bytes * channels);
        if (frames > AudioClip.MaxSamples) throw new InvalidDataException($"WAV file holds {frames} samples; a sound holds at most {AudioClip.MaxSamples}.");
        var samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                // Channels are interleaved: in 16-bit stereo, frame 3 of channel 1 starts at byte
                // (3 * 2 + 1) * 2 = 14.
                ReadOnlySpan<byte> s = data.AsSpan((f * channels + c) * bytes, bytes);
                // 8-bit PCM is unsigned around 128, the wider sizes are signed. For 24 bits,
                // shifting up and back down by 8 extends the sign, so FF FF FF becomes -1 rather
                // than 16777215. Float samples are taken unclamped.
                sum += ieee ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            // Averaging rather than summing keeps PCM channels that peak together within -1 … 1.
            samples[f] = sum / channels;
        }
        return samples;
    }
}
