/*
 * Turns clips into 16-bit PCM WAV bytes and back. Encode builds the complete file in memory, a
 * fixed 44-byte header followed by interleaved samples, and Write hands that array to a file
 * system. Decode makes no such assumption about layout: it walks the chunks, remembers the format
 * it meets, and builds a clip of float samples from the data chunk. No state is kept between
 * calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Plinwick.Engine;

/// <summary>16-bit PCM WAV files of clips: for checking synthesised sounds outside the game.</summary>
public static class WavFile
{
    /// <summary>The clip as a 16-bit PCM WAV file; samples beyond ±1 are clipped.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var channels = Math.Max(1, clip.channels);
        var count = clip.sampleCount;
        // sampleCount covers all channels together, so it isn't multiplied by channels: 44100
        // samples give 44 + 88200 = 88244 bytes.
        var bytes = new byte[44 + count * 2];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out its own 8-byte tag and size field, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + count * 2);
        Encoding.ASCII.GetBytes("WAVE", span[8..]);
        Encoding.ASCII.GetBytes("fmt ", span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.sampleRate);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], count * 2);
        for (var i = 0; i < count; i++)
        {
            // Float samples win when present; otherwise the 16-bit data is copied unchanged.
            var v = clip.samples.Length != 0 ? AudioClip.ToPcm(clip.samples[i]) : clip.pcm[i];
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], v);
        }
        return bytes;
    }

    /// <summary>Writes the clip as a WAV file through the file system (the real disk when none).</summary>
    public static void Write(AudioClip clip, string path, IFileSystem? fileSystem = null)
    {
        var fs = fileSystem ?? RealFileSystem.Instance;
        var dir = Path.GetDirectoryName(path);
        // A bare file name has an empty directory part, so there is nothing to create.
        if (!string.IsNullOrEmpty(dir)) fs.CreateDirectory(dir);
        fs.WriteAllBytes(path, Encode(clip));
    }

    /// <summary>Reads a 16-bit PCM WAV file back into a clip; none (with a warning) for anything else.</summary>
    public static AudioClip? Decode(string name, ReadOnlySpan<byte> bytes)
    {
        // The length test comes first so that the slices stay in range.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            Log.Warning($"{name} is not a WAV file.");
            return null;
        }
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(pos + 4)..]);
            var body = pos + 8;
            // Leaving the loop ends in the warning and null, so a truncated data chunk yields no
            // clip instead of a partial one.
            if (size < 0 || body + size > bytes.Length) break;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var format = BinaryPrimitives.ReadInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 14)..]);
                // Zero bits makes the data branch fail, which rejects every format but plain PCM.
                if (format != 1) bits = 0;
            }
            else if (id.SequenceEqual("data"u8) && bits == 16 && channels > 0 && rate > 0)
            {
                var count = size / 2;
                var samples = new float[count];
                for (var i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + i * 2)..]) / 32767f;
                return new AudioClip(name, count / (float)channels / rate) { sampleRate = rate, channels = channels, samples = samples };
            }
            // Chunks are padded to even length: a body at 20 with size 5 puts the next chunk at
            // 26.
            pos = body + size + (size & 1);
        }
        Log.Warning($"{name} is not a 16-bit PCM WAV file.");
        return null;
    }
}
