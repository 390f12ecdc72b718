/*
 * Feeds sound files to the checker as bytes plus an extension and compares the problem it reports,
 * where null means the file is fine. The shipped sounds must pass. The bad ones are made in
 * memory: a shipped WAV or Ogg is read afresh and one header field or its length is changed, or a
 * few bytes are built from nothing. The theory's first string selects the damage and the second is
 * a fragment of the expected message.
 */
using System.Buffers.Binary;
using JellyReach.Engine.Audio;

namespace JellyReach.Game.Tests.Services;

/// <summary>
/// Sound files are looked at before the player decodes them. A 13 KB WAV whose header claimed 4 GB of data once drove
/// the windowed game past 6 GB; such a file now stays silent with a warning that says why.
/// </summary>
public sealed class SoundFileCheckTests
{
    private static byte[] Shipped(string name) => File.ReadAllBytes(GameProcess.ContentFile("Sounds", name));

    [Fact]
    public void EveryShippedSound_PassesTheCheck()
    {
        var sounds = Directory.GetFiles(GameProcess.ContentFile("Sounds"));
        // An empty folder would let the check below pass without looking at a single file.
        Assert.True(sounds.Length >= 10, "the shipped sounds are missing");
        Assert.All(sounds, f => Assert.Null(SoundFileCheck.Problem(File.ReadAllBytes(f), Path.GetExtension(f))));
    }

    /// <summary>
    /// The first string must match a case in Make letter for letter; one that matches none falls to
    /// the default there and is tested as a .mod file.
    /// </summary>
    public static TheoryData<string, string> BadSounds => new()
    {
        { "a 13 KB WAV claiming 4 GB of data", "its header claims 4,294,967,040 bytes of sound data, but the file holds only" },
        { "a WAV in ADPCM", "its sound format (tag 2, 16 bits) is not one the player plays" },
        { "a WAV of 12-bit samples", "(tag 1, 12 bits)" },
        { "a WAV of 0 channels", "its format says 0 channels" },
        { "a WAV without its data chunk", "it has no data chunk" },
        { "a WAV whose format chunk runs past the end", "its \"fmt \" chunk claims" },
        { "text named .wav", "it is not a WAV file (no RIFF/WAVE header)" },
        { "an Ogg claiming 2^40 samples", "its header claims 1,099,511,627,776 samples per channel" },
        { "an Ogg cut in its first page", "it is not an Ogg file" },
        { "a FLAC claiming 2^35 samples", "its header claims 34,359,738,368 samples per channel" },
        { "an MP3 of noise", "it is not an MP3 file" },
        { "a .mod file", "the player cannot play .mod files" },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void ABadSound_IsNamedWithWhatIsWrong(string what, string expected)
    {
        var (bytes, extension) = Make(what);
        Assert.Contains(expected, SoundFileCheck.Problem(bytes, extension));
    }

    private static (byte[] Bytes, string Extension) Make(string what)
    {
        var wav = Shipped("win.wav");
        // Skips the chunk's 4-byte name and 4-byte size, so this is where the format fields begin:
        // the tag at +0, the channel count at +2, the bits per sample at +14. The chunk's own size
        // sits at -4.
        var fmt = IndexOf(wav, "fmt "u8) + 8;
        switch (what)
        {
            case "a 13 KB WAV claiming 4 GB of data":
                {
                    // The range copies the first 13,000 bytes, and the size field after "data" is
                    // then overwritten with 0xFFFFFF00, which is 4,294,967,040, the number the
                    // message must quote.
                    var lie = wav[..13_000];
                    BinaryPrimitives.WriteUInt32LittleEndian(lie.AsSpan(IndexOf(lie, "data"u8) + 4), 0xFFFF_FF00);
                    return (lie, ".wav");
                }

            case "a WAV in ADPCM":
                BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(fmt), 2);
                return (wav, ".wav");
            case "a WAV of 12-bit samples":
                BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(fmt + 14), 12);
                return (wav, ".wav");
            case "a WAV of 0 channels":
                BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(fmt + 2), 0);
                return (wav, ".wav");
            case "a WAV without its data chunk":
                // The cut falls just before the "data" name, so the chunks ahead of it stay whole.
                return (wav[..IndexOf(wav, "data"u8)], ".wav");
            case "a WAV whose format chunk runs past the end":
                BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(fmt - 4), 0x7FFF_FFFF);
                return (wav, ".wav");
            case "text named .wav":
                // The upper-case extension also shows that the WAV check is chosen without regard
                // to case.
                return ("not a sound"u8.ToArray(), ".WAV");
            case "an Ogg claiming 2^40 samples":
                {
                    var ogg = Shipped("music.ogg");
                    // An Ogg page holds its granule position, 8 little-endian bytes, 6 bytes after
                    // "OggS". On the last page that is the stream's length in samples, so this
                    // page is the one to change; 1 << 40 gives the 1,099,511,627,776 in the
                    // message.
                    var last = ogg.AsSpan().LastIndexOf("OggS"u8);
                    BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), 1L << 40);
                    return (ogg, ".ogg");
                }

            case "an Ogg cut in its first page":
                return (Shipped("music.ogg")[..40], ".ogg");
            case "a FLAC claiming 2^35 samples":
                {
                    // 4 bytes of marker, 4 of block header and 34 of STREAMINFO make 42.
                    var flac = new byte[42];
                    "fLaC"u8.CopyTo(flac);
                    flac[7] = 34; // STREAMINFO, 34 bytes
                                  // 44100 Hz (20 bits), 2 channels (3 bits: 1), 16 bits (5 bits: 15), 2^35 samples (36 bits).
                    var packed = (44100UL << 44) | (1UL << 41) | (15UL << 36) | (1UL << 35);
                    // The packed fields follow 10 bytes of block and frame sizes, hence 8 + 10 =
                    // 18, and FLAC stores them big-endian. The widths 20 + 3 + 5 + 36 fill the 64
                    // bits exactly.
                    BinaryPrimitives.WriteUInt64BigEndian(flac.AsSpan(18), packed);
                    return (flac, ".flac");
                }

            case "an MP3 of noise":
                return (new byte[] { 1, 2, 3, 4, 5, 6 }, ".mp3");
            // The bytes are an unharmed WAV, so the extension alone must cause the refusal.
            default:
                return (wav, ".mod");
        }
    }

    private static int IndexOf(byte[] data, ReadOnlySpan<byte> what)
    {
        var i = data.AsSpan().IndexOf(what);
        // A missing marker gives -1, which would send the later offsets to the wrong bytes, so the
        // test stops here instead.
        Assert.True(i >= 0);
        return i;
    }
}
