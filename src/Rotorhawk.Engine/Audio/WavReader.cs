/*
 * Turns the bytes of a RIFF WAVE file into a mono AudioClip of float samples. Read walks the chunk
 * list once, noting the format fields and the span of sample data. It checks them only after the
 * walk, so the two chunks may come in either order, and then averages each frame's channels into
 * one value.
 */
using System.Buffers.Binary;

namespace Rotorhawk.Engine.Audio;

/// <summary>Reads RIFF WAVE files of 8-, 16-, 24- or 32-bit integer PCM or 32-bit float, mixing channels down to mono.</summary>
public static class WavReader
{
    public static AudioClip Read(string name, byte[] data)
    {
        var d = data.AsSpan();
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException($"audio clip '{name}': not a RIFF WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > d.Length) size = d.Length - body; // a truncated last chunk keeps what is there
            // A fmt chunk under 16 bytes is skipped like an unknown one; if no other sets the
            // fields, channels stays 0 and the check after the loop throws.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
                // The extensible tag keeps the real format code in the first two bytes of its
                // sub-format GUID, at offset 24, hence the 26 bytes needed.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = d.Slice(body, size);
                haveData = true;
            }
            // RIFF pads odd-sized chunks to an even length: a 5-byte body is followed by one pad
            // byte, so the next header starts 6 bytes on.
            pos = body + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0 || !haveData)
            throw new FormatException($"audio clip '{name}': missing fmt or data chunk");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool flt = format == 3 && bits == 32;
        if (!pcm && !flt)
            throw new FormatException($"audio clip '{name}': unsupported sample format {format} with {bits} bits");

        int bytes = bits / 8, frame = bytes * channels;
        // Bits is at least 8 and channels at least 1 here, so frame is never zero. Integer
        // division drops an incomplete last frame: 10 bytes of 4-byte frames give 2.
        int frames = samples.Length / frame;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                var s = samples.Slice(f * frame + c * bytes, bytes);
                // 8-bit samples are unsigned around 128, so 0 gives -1. For 24 bits, the shift up
                // and back extends the sign: FF FF FF becomes -1, not 16777215.
                sum += flt ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            mono[f] = sum / channels;
        }
        return new AudioClip(name, rate, mono);
    }
}
