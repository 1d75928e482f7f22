/*
 * Converts between interleaved float samples and the bytes of a RIFF/WAVE file. Writing fills one
 * buffer with a 44-byte header and the samples, each put through ToPcm16, then saves it in one
 * call. Reading loads the whole file and hands it to Parse, which walks the chunks for a format
 * and a data block and only then decodes. Nothing is shared between calls, and input that cannot
 * be decoded ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Lifeline.Engine.Audio;

/// <summary>Decoded contents of a WAV file: interleaved samples in [-1, 1].</summary>
public sealed record WavData(float[] Samples, int Channels, int SampleRate)
{
    /// <summary>
    /// Integer division drops an incomplete last frame: 7 samples in 2 channels give 3 frames.
    /// </summary>
    public int FrameCount => Channels == 0 ? 0 : Samples.Length / Channels;
    public float Seconds => SampleRate == 0 ? 0f : (float)FrameCount / SampleRate;
}

/// <summary>
/// Minimal RIFF/WAVE reading and writing: writes 16-bit PCM (for listening to the synthesised sounds);
/// reads 8/16/24/32-bit PCM and 32-bit float, which covers what audio back-ends capture.
/// </summary>
public static class WavFile
{
    public static void Write16(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        int dataBytes = interleaved.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8 leading bytes, so the 44-byte header counts as 36.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], ToPcm16(interleaved[i]));
        // Expanding the path first gives a bare file name a real directory; its own directory part
        // would be empty, which CreateDirectory rejects.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    public static short ToPcm16(float sample)
    {
        // Clamping keeps loud samples from wrapping round in the cast. Scaling by 32767 maps 1 to
        // 32767 and -1 to -32767, so full scale fits a short on both sides.
        float s = Math.Clamp(sample, -1f, 1f);
        return (short)MathF.Round(s * 32767f);
    }

    public static WavData Read(string path) => Parse(File.ReadAllBytes(path));

    public static WavData Parse(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            // Read unsigned so that a size of 0xFFFFFFFF is a large number to be capped below, not
            // a negative length.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            // A writer that was stopped early may leave the data size unfinished; take what is there.
            int available = (int)Math.Min(size, (uint)(file.Length - body));
            if (id.SequenceEqual("fmt "u8) && available >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                if (format == 0xFFFE && available >= 26) // extensible: the real format leads the sub-format GUID
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 24)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A size of 0 or 0xFFFFFFFF counts as unknown, and the samples then run to the end
                // of the file.
                data = file.Slice(body, size == 0 || size == uint.MaxValue ? file.Length - body : available);
                haveData = true;
                // The walk ends here, so the format chunk has to come before the data chunk.
                break;
            }
            // Chunks start on even offsets: a 5-byte body is followed by one padding byte, so 6
            // are skipped.
            pos = body + available + (available & 1);
        }
        if (channels <= 0 || rate <= 0 || !haveData) throw new InvalidDataException("WAV file lacks a format or data chunk");

        int bytesPerSample = bits / 8;
        if (bytesPerSample <= 0) throw new InvalidDataException($"unsupported sample size {bits}");
        // Rounds down, so a sample cut off at the end of the data is ignored.
        int count = data.Length / bytesPerSample;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24
            // bits the top byte is cast to sbyte to carry the sign: FF FF FF reads as -1, not
            // 16777215. Float samples pass through as stored.
            samples[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => throw new InvalidDataException($"unsupported WAV format {format} with {bits} bits"),
            };
        }
        return new WavData(samples, channels, rate);
    }
}
