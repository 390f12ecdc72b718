using System.Globalization;
using System.Numerics;
using JellyReach.Engine.IO;
using JellyReach.Engine.UI;

namespace JellyReach.Engine.Hosting;

/// <summary>A pointer recording that cannot be read; the message names the file, the line and what is wrong.</summary>
public sealed class PointerRecordingException : Exception
{
    public PointerRecordingException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

/// <summary>One change of the pointer in a recording: from this frame on it is at this place, down or up.</summary>
public readonly record struct PointerRecord(int Frame, Vector2 Position, bool Down);

/// <summary>
/// Replays the primary pointer from a recording. A recording is a text file with one line per change of the pointer:
/// <c>frame x y down|up</c>, the frame number (1 for the first frame of the run, never decreasing from line to line)
/// and the position in pixels of the reference resolution, x to the right and y upward from the bottom-left corner.
/// Between changes the pointer stays as the last line left it; before the first line it is up at (0, 0). Two lines
/// for one frame make a press and a release in that frame. Blank lines and lines starting with <c>#</c> are skipped.
/// </summary>
/// <remarks>Reading frames in increasing order costs nothing per frame; going back re-reads from the start.</remarks>
public sealed class PointerReplay : IPointerSource
{
    private readonly PointerRecord[] records;
    private int cursor;
    private int lastFrame;
    private bool held;
    private Vector2 position;

    public PointerReplay(IReadOnlyList<PointerRecord> records)
    {
        for (var i = 1; i < records.Count; i++)
        {
            if (records[i].Frame < records[i - 1].Frame)
            {
                throw new ArgumentException($"Pointer records must not go back in time (frame {records[i].Frame} after {records[i - 1].Frame}).", nameof(records));
            }
        }

        this.records = records.ToArray();
    }

    /// <summary>Screen pixels per reference pixel, per axis; (1, 1) when the screen has the reference size.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Screen position of the reference origin: screen = reference × <see cref="Scale"/> + this.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The changes, in order.</summary>
    public IReadOnlyList<PointerRecord> Records => records;

    /// <summary>The frame of the last change, or 0 for an empty recording.</summary>
    public int LastFrame => records.Length == 0 ? 0 : records[^1].Frame;

    /// <summary>
    /// Reads a recording file; throws <see cref="PointerRecordingException"/> naming the file and line at the first
    /// fault, and for a file that is not a regular one or is over <see cref="InputLimits.RecordingBytes"/>.
    /// <paramref name="stop"/> gives the read up (an <see cref="OperationCanceledException"/>).
    /// </summary>
    public static PointerReplay Load(string path, CancellationToken stop = default)
    {
        string[] lines;
        try
        {
            RefuseFolder(path, "read");
            var bytes = InputFile.ReadAll(path, InputLimits.RecordingBytes, "a pointer recording", stop);
            lines = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes).Split('\n');
        }
        catch (InputFileException e)
        {
            throw new PointerRecordingException($"Cannot read the pointer recording '{path}': it {e.Reason}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PointerRecordingException($"Cannot read the pointer recording '{path}': {e.Message}", e);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new PointerRecordingException($"Cannot read the pointer recording '{path}': it is not UTF-8 text (a recording is lines of \"frame x y down|up\").", e);
        }

        return Parse(lines, path);
    }

    /// <summary>
    /// A folder given for a recording file is named as that: the system would only say that access to it is denied,
    /// which reads as a permissions problem.
    /// </summary>
    internal static void RefuseFolder(string path, string verb)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new PointerRecordingException($"Cannot {verb} a pointer recording at an empty path.");
        }

        var kind = InputFile.KindOf(path);
        if (kind == FileKind.Folder)
        {
            throw new PointerRecordingException($"Cannot {verb} the pointer recording '{path}': it is a folder, not a recording file.");
        }

        // A pipe would hold the game until something opens its other end; a device is not a file to keep.
        if (kind is not FileKind.Missing and not FileKind.Regular)
        {
            throw new PointerRecordingException($"Cannot {verb} the pointer recording '{path}': it is {InputFile.Describe(kind)}, not a recording file.");
        }
    }

    /// <summary>Reads the lines of a recording; <paramref name="fileName"/> is used in error messages.</summary>
    public static PointerReplay Parse(IReadOnlyList<string> lines, string fileName)
    {
        var records = new List<PointerRecord>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var where = $"{fileName} line {i + 1}";
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4)
            {
                throw new PointerRecordingException($"{where}: expected \"frame x y down|up\", found \"{Shorten(line)}\".");
            }

            if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            {
                throw new PointerRecordingException($"{where}: the frame number must be a whole number from 1 up, not \"{Shorten(parts[0])}\".");
            }

            if (!TryCoordinate(parts[1], out var x) || !TryCoordinate(parts[2], out var y))
            {
                throw new PointerRecordingException($"{where}: x and y must be numbers of pixels, not \"{Shorten(parts[1] + " " + parts[2])}\".");
            }

            bool down;
            if (parts[3] == "down")
            {
                down = true;
            }
            else if (parts[3] == "up")
            {
                down = false;
            }
            else
            {
                throw new PointerRecordingException($"{where}: the last word must be \"down\" or \"up\", not \"{Shorten(parts[3])}\".");
            }

            if (records.Count > 0 && frame < records[^1].Frame)
            {
                throw new PointerRecordingException($"{where}: frame {frame} comes after frame {records[^1].Frame}; frames must not go back.");
            }

            records.Add(new PointerRecord(frame, new Vector2(x, y), down));
        }

        return new PointerReplay(records);
    }

    // A message quotes at most the start of a faulty line: a line can be megabytes long.
    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";

    private static bool TryCoordinate(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <inheritdoc />
    public PointerSample Read(int frame)
    {
        if (frame <= lastFrame)
        {
            // Going back (or reading a frame twice): start again from the beginning.
            cursor = 0;
            held = false;
            position = Vector2.Zero;
        }

        while (cursor < records.Length && records[cursor].Frame < frame)
        {
            held = records[cursor].Down;
            position = records[cursor].Position;
            cursor++;
        }

        var pressed = false;
        var released = false;
        while (cursor < records.Length && records[cursor].Frame == frame)
        {
            var r = records[cursor];
            pressed |= r.Down && !held;
            released |= !r.Down && held;
            held = r.Down;
            position = r.Position;
            cursor++;
        }

        lastFrame = frame;
        return new PointerSample(position * Scale + Offset, held, pressed, released);
    }
}

/// <summary>
/// Writes what the primary pointer did, in the recording format that <see cref="PointerReplay"/> reads: a line
/// whenever the pointer moves, goes down or goes up. Each line is written through at once, so a run that ends
/// abruptly keeps everything up to its last frame.
/// </summary>
public sealed class PointerRecorder : IDisposable
{
    private readonly PointerInput input;
    private readonly StreamWriter writer;
    private readonly char[] buffer = new char[128];
    private bool anyLine;
    private bool held;
    private Vector2 position;
    private bool disposed;

    /// <summary>Starts recording <paramref name="input"/> into a new file at <paramref name="path"/> (replacing one that is there).</summary>
    public PointerRecorder(string path, PointerInput input)
    {
        this.input = input;
        Path = path;
        PointerReplay.RefuseFolder(path, "write");
        try
        {
            writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PointerRecordingException($"Cannot write the pointer recording '{path}': {e.Message}", e);
        }

        try
        {
            writer.Write("# frame x y down|up, in reference pixels (x right, y up)\n");
            writer.Flush();
        }
        catch (IOException e)
        {
            writer.Dispose();
            throw new PointerRecordingException($"Cannot write the pointer recording '{path}': {e.Message}", e);
        }
        input.Sampled += OnSampled;
    }

    public string Path { get; }

    /// <summary>Screen pixels per reference pixel, per axis, as for <see cref="PointerReplay.Scale"/>.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Screen position of the reference origin, as for <see cref="PointerReplay.Offset"/>.</summary>
    public Vector2 Offset { get; set; }

    private void OnSampled(int frame, PointerSample sample)
    {
        var p = (sample.Position - Offset) / Scale;
        if (sample.Pressed && sample.Released && !sample.Held)
        {
            // Down and up again within one frame: two lines for the frame.
            Write(frame, p, true);
            Write(frame, p, false);
        }
        else if (sample.Released && sample.Held)
        {
            // Up and down again within one frame.
            Write(frame, p, false);
            Write(frame, p, true);
        }
        else if (!anyLine || sample.Held != held || p != position)
        {
            Write(frame, p, sample.Held);
        }

        held = sample.Held;
        position = p;
    }

    private void Write(int frame, Vector2 p, bool down)
    {
        var span = buffer.AsSpan();
        var n = 0;
        frame.TryFormat(span, out var w, default, CultureInfo.InvariantCulture);
        n += w;
        span[n++] = ' ';
        p.X.TryFormat(span[n..], out w, "0.###", CultureInfo.InvariantCulture);
        n += w;
        span[n++] = ' ';
        p.Y.TryFormat(span[n..], out w, "0.###", CultureInfo.InvariantCulture);
        n += w;
        span[n++] = ' ';
        (down ? "down" : "up").AsSpan().CopyTo(span[n..]);
        n += down ? 4 : 2;
        span[n++] = '\n';
        try
        {
            writer.Write(buffer, 0, n);
            writer.Flush();
        }
        catch (IOException e)
        {
            // A full disk ends the recording, not the game.
            input.Sampled -= OnSampled;
            Log.Error($"The pointer recording '{Path}' stopped at frame {frame.ToString(CultureInfo.InvariantCulture)}: {e.Message}");
            return;
        }

        anyLine = true;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        input.Sampled -= OnSampled;
        try
        {
            writer.Dispose();
        }
        catch (IOException)
        {
            // Already reported when the recording stopped.
        }
    }
}

/// <summary>
/// Keeps a replay and a recorder in the reference pixels of the game's screens: the reference resolution of the root
/// canvas, fitted to the screen the way the canvas fits itself (scaled about the screen's centre). Without a canvas
/// reference pixels are screen pixels. Updated after every frame, for the next frame's reading.
/// </summary>
public sealed class PointerFileFit : EngineSystem
{
    private readonly PointerReplay? replay;
    private readonly PointerRecorder? recorder;
    private Canvas? canvas;

    public PointerFileFit(PointerReplay? replay, PointerRecorder? recorder)
    {
        this.replay = replay;
        this.recorder = recorder;
    }

    /// <summary>Fits both to the current screen and canvas now.</summary>
    public void Update()
    {
        if (!canvas.Exists() || !canvas.IsActiveAndEnabled)
        {
            canvas = Host.Scene.FindFirst<Canvas>();
        }

        var screen = Screen.Of(Host);
        var scale = Vector2.One;
        var offset = Vector2.Zero;
        if (canvas is not null)
        {
            var s = canvas.ScaleFor(screen.Width, screen.Height);
            scale = new Vector2(s, s);
            offset = new Vector2(screen.Width, screen.Height) * 0.5f - canvas.ReferenceResolution * 0.5f * s;
        }

        if (replay is not null)
        {
            replay.Scale = scale;
            replay.Offset = offset;
        }

        if (recorder is not null)
        {
            recorder.Scale = scale;
            recorder.Offset = offset;
        }
    }

    protected override void OnFrameEnd() => Update();
}
