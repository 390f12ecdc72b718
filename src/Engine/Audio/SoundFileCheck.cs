using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using JellyReach.Engine.IO;

namespace JellyReach.Engine.Audio;

/// <summary>
/// Looks at a sound file's bytes before the player decodes them. The decoders trust the header: a WAV whose header
/// claims 4 GB of data, or an Ogg whose last page claims hours of samples, makes them reserve that much memory for a
/// file of a few kilobytes. A file that fails here stays silent, with a warning naming it.
/// </summary>
public static class SoundFileCheck
{
    /// <summary>The most memory one decoded sound may take (16-bit samples): over four hours of stereo at 44.1 kHz.</summary>
    public const long MaxDecodedBytes = 256L << 20;

    /// <summary>
    /// Null when the player can play <paramref name="data"/> as a file of type <paramref name="extension"/> (".wav",
    /// ".ogg", ".mp3", ".flac") within <see cref="MaxDecodedBytes"/>; else what is wrong, for a warning.
    /// </summary>
    public static string? Problem(ReadOnlySpan<byte> data, string extension) => extension.ToLowerInvariant() switch
    {
        ".wav" => Wav(data),
        ".ogg" => Ogg(data),
        ".flac" => Flac(data),
        ".mp3" => Mp3(data),
        _ => $"the player cannot play {extension} files; it plays .wav, .ogg, .mp3 and .flac",
    };

    private static string? Wav(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return "it is not a WAV file (no RIFF/WAVE header)";
        }

        var channels = 0;
        var bits = 0;
        var sampleRate = 0;
        long dataBytes = -1;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = (long)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            var left = data.Length - body;
            if (id.SequenceEqual("data"u8))
            {
                if (size > left)
                {
                    return string.Create(CultureInfo.InvariantCulture,
                        $"its header claims {InputFile.FormatSize(size)} of sound data, but the file holds only {InputFile.FormatSize(left)} after it");
                }

                dataBytes = size;
            }
            else if (size > left)
            {
                return $"its \"{Printable(id)}\" chunk claims {InputFile.FormatSize(size)}, more than the file holds";
            }
            else if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    return "its format chunk is too short";
                }

                var format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }

                var playable = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits is 32 or 64);
                if (!playable)
                {
                    return string.Create(CultureInfo.InvariantCulture, $"its sound format (tag {format}, {bits} bits) is not one the player plays: PCM of 8 to 32 bits or 32-bit float");
                }
            }

            // Chunks are padded to an even length.
            pos = (int)Math.Min(data.Length, body + size + (size & 1));
        }

        if (channels == 0 && sampleRate == 0 && bits == 0)
        {
            return "it has no format chunk";
        }

        if (channels is < 1 or > 8 || sampleRate is < 1 or > 384_000)
        {
            return string.Create(CultureInfo.InvariantCulture, $"its format says {channels} channels at {sampleRate} Hz, which the player does not play");
        }

        return dataBytes < 0 ? "it has no data chunk" : null;
    }

    private static string? Ogg(ReadOnlySpan<byte> data)
    {
        // The first page carries the Vorbis identification header: "\x01vorbis", version, channels, sample rate.
        if (data.Length < 58 || !data[..4].SequenceEqual("OggS"u8))
        {
            return "it is not an Ogg file (no OggS page)";
        }

        var segments = data[26];
        var header = 27 + segments;
        if (header + 16 > data.Length || data[header] != 1 || !data.Slice(header + 1, 6).SequenceEqual("vorbis"u8))
        {
            return "it is an Ogg file without Vorbis sound, which the player does not play";
        }

        var channels = data[header + 11];
        var sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(header + 12, 4));
        if (channels is < 1 or > 8 || sampleRate is < 1 or > 384_000)
        {
            return string.Create(CultureInfo.InvariantCulture, $"its header says {channels} channels at {sampleRate} Hz, which the player does not play");
        }

        // The decoder sizes its buffer by the granule position (the sample count) of the last page.
        var last = data.LastIndexOf("OggS"u8);
        if (last < 0 || last + 14 > data.Length)
        {
            return "its last page is cut off";
        }

        var samples = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(last + 6, 8));
        return Decoded(samples, channels);
    }

    private static string? Flac(ReadOnlySpan<byte> data)
    {
        // "fLaC", then the STREAMINFO block: 4 bytes of block header, 10 bytes of sizes, then rate, channels, bits and samples packed.
        if (data.Length < 42 || !data[..4].SequenceEqual("fLaC"u8) || (data[4] & 0x7F) != 0)
        {
            return "it is not a FLAC file (no fLaC header with its stream info)";
        }

        var packed = BinaryPrimitives.ReadUInt64BigEndian(data.Slice(18, 8));
        var sampleRate = (long)(packed >> 44);
        var channels = (int)((packed >> 41) & 0x7) + 1;
        var samples = (long)(packed & 0xF_FFFF_FFFF);
        if (sampleRate is < 1 or > 384_000)
        {
            return string.Create(CultureInfo.InvariantCulture, $"its stream info says {sampleRate} Hz, which the player does not play");
        }

        return Decoded(samples, channels);
    }

    private static string? Mp3(ReadOnlySpan<byte> data)
    {
        var start = 0;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8))
        {
            // A syncsafe size: 7 bits per byte.
            start = 10 + ((data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F));
        }

        // The decoder counts the frames it finds, so only the first frame's sync word is checked.
        return start + 2 <= data.Length && data[start] == 0xFF && (data[start + 1] & 0xE0) == 0xE0
            ? null
            : "it is not an MP3 file (no frame after its tag)";
    }

    private static string? Decoded(long samples, int channels)
    {
        if (samples < 0 || samples > MaxDecodedBytes / 2 / channels)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"its header claims {samples:#,0} samples per channel, over the {MaxDecodedBytes / 2 / channels:#,0} the player decodes");
        }

        return null;
    }

    private static string Printable(ReadOnlySpan<byte> id)
    {
        var s = new StringBuilder(4);
        foreach (var b in id)
        {
            s.Append(b is >= 0x20 and < 0x7F ? (char)b : '?');
        }

        return s.ToString();
    }
}
