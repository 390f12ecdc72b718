using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using JellyReach.Engine;
using JellyReach.Engine.Content;

namespace VelmoraGames.GamePlay;

/// <summary>
/// The poses of the player's best (fastest) win of a level, as the ghost retraces them: the hero's body and each arm
/// tip, <see cref="SampleRate"/> times a second from the level's load, with the hash of the level file it was
/// played on. Positions are kept as 1/128 of a world unit from the first sample's body, so a run fits in a few
/// kilobytes a second; the longest kept is <see cref="MaxSeconds"/>.
/// </summary>
public sealed class GhostRun
{
    /// <summary>Samples a second (every second physics step).</summary>
    public const int SampleRate = 25;

    /// <summary>The longest run a ghost keeps, seconds; a slower best run keeps its first three minutes.</summary>
    public const int MaxSeconds = 180;

    public const int MaxSamples = SampleRate * MaxSeconds;

    /// <summary>The most points a sample may hold (the body and up to fifteen arm tips).</summary>
    public const int MaxPoints = 16;

    private const float Scale = 128f;

    public GhostRun(byte[] levelHash, float seconds, Vector3 origin, int points, short[] data, int samples)
    {
        LevelHash = levelHash;
        Seconds = seconds;
        Origin = origin;
        Points = points;
        Data = data;
        Samples = samples;
    }

    /// <summary>SHA-256 of the level file the run was played on.</summary>
    public byte[] LevelHash { get; }

    /// <summary>The win's time, seconds of the level's clock.</summary>
    public float Seconds { get; }

    public Vector3 Origin { get; }

    /// <summary>Points in each sample: the body first, then the arm tips.</summary>
    public int Points { get; }

    /// <summary>Samples × points × 3 coordinates.</summary>
    public short[] Data { get; }

    public int Samples { get; }

    /// <summary>Point <paramref name="point"/> of sample <paramref name="sample"/>, world units.</summary>
    public Vector3 Get(int sample, int point)
    {
        var i = (sample * Points + point) * 3;
        return Origin + new Vector3(Data[i], Data[i + 1], Data[i + 2]) / Scale;
    }

    /// <summary>Stores <paramref name="p"/> as point <paramref name="point"/> of sample <paramref name="sample"/> of a buffer.</summary>
    public static void Put(short[] data, int points, int sample, int point, Vector3 origin, Vector3 p)
    {
        var d = (p - origin) * Scale;
        var i = (sample * points + point) * 3;
        data[i] = Fixed(d.X);
        data[i + 1] = Fixed(d.Y);
        data[i + 2] = Fixed(d.Z);
    }

    private static short Fixed(float v) => float.IsFinite(v) ? (short)Math.Clamp(MathF.Round(v), short.MinValue, short.MaxValue) : (short)0;

    /// <summary>The SHA-256 of a level's file in the content folder, or null when it has no file there.</summary>
    public static byte[]? HashOfLevel(EngineHost host, int level)
    {
        try
        {
            var path = Path.Combine(Resources.Of(host).Directory, LevelTemplates.PathFor(level) + ".json");
            return File.Exists(path)
                ? SHA256.HashData(JellyReach.Engine.IO.InputFile.ReadAll(path, JellyReach.Engine.IO.InputLimits.ContentFileBytes, "a content file"))
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("JRGHOST1");
    private const int HeaderBytes = 8 + 32 + 4 + 4 + 4 + 4 + 12;

    /// <summary>The run as its file holds it: a header (magic, level hash, time, rate, points, samples, origin) and the positions, little-endian.</summary>
    public byte[] ToBytes()
    {
        var count = Samples * Points * 3;
        var bytes = new byte[HeaderBytes + count * 2];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write(Magic);
        w.Write(LevelHash);
        w.Write(Seconds);
        w.Write(SampleRate);
        w.Write(Points);
        w.Write(Samples);
        w.Write(Origin.X);
        w.Write(Origin.Y);
        w.Write(Origin.Z);
        for (var i = 0; i < count; i++)
        {
            w.Write(Data[i]);
        }

        return bytes;
    }

    /// <summary>Reads a run written by <see cref="ToBytes"/>; null with the reason when the bytes are not one.</summary>
    public static GhostRun? FromBytes(byte[] bytes, out string problem)
    {
        problem = "";
        if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            problem = "it is not a ghost file";
            return null;
        }

        using var r = new BinaryReader(new MemoryStream(bytes));
        r.ReadBytes(Magic.Length);
        var hash = r.ReadBytes(32);
        var seconds = r.ReadSingle();
        var rate = r.ReadInt32();
        var points = r.ReadInt32();
        var samples = r.ReadInt32();
        var origin = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        if (rate != SampleRate)
        {
            problem = $"it samples {rate.ToString(CultureInfo.InvariantCulture)} times a second, not {SampleRate.ToString(CultureInfo.InvariantCulture)}";
        }
        else if (points is < 1 or > MaxPoints || samples is < 1 or > MaxSamples)
        {
            problem = $"it holds {samples.ToString(CultureInfo.InvariantCulture)} samples of {points.ToString(CultureInfo.InvariantCulture)} points";
        }
        else if (!float.IsFinite(seconds) || seconds <= 0f || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            problem = "its time or origin is not a number";
        }
        else if (bytes.Length != HeaderBytes + samples * points * 3 * 2)
        {
            problem = $"it is {bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes long, not the {(HeaderBytes + samples * points * 6).ToString(CultureInfo.InvariantCulture)} its header gives";
        }

        if (problem.Length > 0)
        {
            return null;
        }

        var data = new short[samples * points * 3];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = r.ReadInt16();
        }

        return new GhostRun(hash, seconds, origin, points, data, samples);
    }
}
