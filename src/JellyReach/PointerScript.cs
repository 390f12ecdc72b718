using System.Globalization;
using System.Numerics;
using JellyReach.Engine;

namespace JellyReach;

/// <summary>
/// A pointer replayed from a text file (<c>--input</c>), one line per change: <c>frame x y down|up</c>, the frame
/// 1-based, x and y in screen pixels (x right, y up). From that frame on the pointer is there, held or not, until
/// the next line. A down and an up in the same frame make a tap. Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class PointerScript : IPointerSource
{
    private readonly Step[] steps;
    private int next;
    private Vector2 position;
    private bool held;

    private PointerScript(Step[] steps) => this.steps = steps;

    private readonly record struct Step(int Frame, Vector2 Position, bool Down);

    /// <summary>Reads a script; throws <see cref="FormatException"/> naming the file and line of a bad line.</summary>
    public static PointerScript Load(string path) => Parse(File.ReadAllLines(path), path);

    public static PointerScript Parse(IReadOnlyList<string> lines, string fileName)
    {
        var steps = new List<Step>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || (parts[3] != "down" && parts[3] != "up"))
            {
                throw new FormatException($"{fileName} line {i + 1}: expected \"frame x y down|up\" (frame a whole number from 1), not \"{line}\".");
            }

            if (steps.Count > 0 && frame < steps[^1].Frame)
            {
                throw new FormatException($"{fileName} line {i + 1}: frame {frame} comes after frame {steps[^1].Frame}; list the lines in frame order.");
            }

            steps.Add(new Step(frame, new Vector2(x, y), parts[3] == "down"));
        }

        return new PointerScript(steps.ToArray());
    }

    public PointerSample Read(int frame)
    {
        var pressed = false;
        var released = false;
        while (next < steps.Length && steps[next].Frame <= frame)
        {
            var s = steps[next++];
            pressed |= s.Down && !held;
            released |= !s.Down && held;
            held = s.Down;
            position = s.Position;
        }

        return new PointerSample(position, held, pressed, released);
    }

    /// <summary>
    /// Writes what the pointer does to a file in the same format (<c>--record</c>): presses, releases and moves while
    /// held. Dispose to close the file.
    /// </summary>
    public sealed class Recorder : IDisposable
    {
        private readonly PointerInput pointer;
        private readonly StreamWriter writer;
        private Vector2 last;

        public Recorder(PointerInput pointer, string path)
        {
            this.pointer = pointer;
            writer = new StreamWriter(path) { AutoFlush = false };
            writer.WriteLine("# frame x y down|up (screen pixels, y up)");
            pointer.Sampled += OnSampled;
        }

        private void OnSampled(int frame, PointerSample s)
        {
            if (s.Pressed)
            {
                Write(frame, s.Position, true);
            }

            if (s.Released)
            {
                Write(frame, s.Position, false);
            }
            else if (s.Held && !s.Pressed && s.Position != last)
            {
                Write(frame, s.Position, true);
            }
        }

        private void Write(int frame, Vector2 p, bool down)
        {
            last = p;
            writer.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3}", frame, p.X, p.Y, down ? "down" : "up"));
        }

        public void Dispose()
        {
            pointer.Sampled -= OnSampled;
            writer.Dispose();
        }
    }
}
