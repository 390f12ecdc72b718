/*
 * Measures how much of a window frame is spent in the engine's own layer rather than in native
 * drawing calls. Run reads the options and hands over to PlayLevel or CompareLevel when a level
 * was given; otherwise it opens a window, has BuildScene fill it, and times host frames after a
 * warm-up. The load comes from two components whose OnFrame changes the scene as it runs: Tube
 * rewrites mesh vertices and normals, and HudTicker changes fills and labels. Native time is taken
 * right after each timed frame, so both arrays describe the same frame at the same index and can
 * be subtracted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Desktop;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;
using Color = JellyReach.Engine.Rendering.Color;
using Image = JellyReach.Engine.UI.Image;

namespace JellyReach.Bench;

/// <summary>
/// Frame time of the window at 540 x 960: five tube meshes of 500 vertices rewritten every frame (positions and
/// normals, like the jelly arms) and a screen full of images, fills and labels. Prints the share of the frame spent
/// in our layer (everything but the time inside raylib's draw, upload, flush and swap calls). With <c>--level N</c>
/// it plays that level's recorded win in the window instead, against the bare Raylib-cs program drawing the same
/// meshes (see RenderCommand.Level.cs).
/// Usage: render [--frames N] [--screenshot FILE] | render --level N [--rounds R] [--antialiasing auto|on|off] [--screenshot FILE] [--content DIR]
/// </summary>
public sealed partial class RenderCommand : IBenchCommand
{
    private const string Usage = "Usage: render [--frames N] [--screenshot FILE] | render --level N [--rounds R] [--antialiasing auto|on|off] [--screenshot FILE] [--content DIR]";

    public string Name => "render";

    /// <summary>
    /// Returns 2 for a bad argument or a display problem and 1 when a requested screenshot was not
    /// saved; a level run returns its own code.
    /// </summary>
    public int Run(string[] args)
    {
        var frames = 600;
        string? screenshot = null;
        var level = new LevelOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                default:
                    // Options not matched above go to the level parser, which gets the index by
                    // reference so it can step past values it consumes. A trailing --frames or
                    // --screenshot without a value also lands here, because its guard fails.
                    if (!level.Parse(args, ref i))
                    {
                        Console.Error.WriteLine($"render: unknown argument '{args[i]}'. {Usage}");
                        return 2;
                    }

                    break;
            }
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        if (level.Level is int number)
        {
            return level.PlayOnly ? PlayLevel(level, number, screenshot) : CompareLevel(level, number, screenshot);
        }

        using var host = new EngineHost();
        using var window = DesktopWindow.Open(host, new DesktopOptions { Audio = false, RememberSize = false, Unthrottled = true, Antialiasing = true });
        BuildScene(host);
        const int warmup = 60;
        window.RunFrames(warmup);

        window.MeasureNativeTime = true;
        // The result is dropped on purpose: native time gathered before the loop would otherwise
        // be counted in the first measured frame.
        NativeTime.TakeMilliseconds();
        var frameMs = new double[frames];
        var nativeMs = new double[frames];
        // Read after both result arrays exist, so they stay out of the figure. The counter covers
        // this thread's allocations alone.
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            // Requested before the last frame is run, as the loop runs no later frame that could
            // serve it.
            if (screenshot is not null && f == frames - 1)
            {
                window.RequestScreenshot(screenshot);
            }

            var t = Stopwatch.GetTimestamp();
            host.RunFrame(1f / 60f);
            frameMs[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            nativeMs[f] = NativeTime.TakeMilliseconds();
        }

        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        window.MeasureNativeTime = false;

        // The share divides total by total, so long frames weigh more than in a mean of per-frame
        // ratios: layers of 1 and 1 ms in frames of 2 and 6 ms give 2/8 = 25%, not 33%.
        var layer = frameMs.Zip(nativeMs, (a, b) => a - b).ToArray();
        var share = layer.Sum() / frameMs.Sum();
        // Bytes per frame is an integer division, so fewer allocated bytes than frames prints as
        // 0.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "render frames={0} size={1}x{2} tubes=5x{3}v ui_graphics={4} frame_ms_p50={5:0.000} frame_ms_p99={6:0.000} layer_ms_p50={7:0.000} layer_ms_p99={8:0.000} native_ms_p50={9:0.000} layer_share={10:0.0}% alloc_bytes_per_frame={11}",
            frames, window.Width, window.Height, TubeVertices, UISystem.For(host).DrawList.Count, Percentile(frameMs, 50), Percentile(frameMs, 99),
            Percentile(layer, 50), Percentile(layer, 99), Percentile(nativeMs, 50), share * 100, alloc / frames));
        return screenshot is not null && !window.LastScreenshotSaved ? 1 : 0;
    }

    /// <summary>
    /// Build and OnFrame both address a vertex as ring * Sides + side, so these constants fix the
    /// mesh layout for both.
    /// </summary>
    private const int Rings = 50;
    private const int Sides = 10;
    private const int TubeVertices = Rings * Sides;

    /// <summary>
    /// Nearest-rank percentile without interpolation: the 50th of 600 values is rank 300, index
    /// 299. Sorting a clone leaves the caller's array in frame order, and the clamp keeps p = 0
    /// from giving index -1.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static void BuildScene(EngineHost host)
    {
        var cam = new SceneObject("Camera", host);
        cam.Transform.Position = new Vector3(0, 0, -14);
        cam.AddComponent<Camera>();
        var sun = new SceneObject("Sun", host);
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.4f, -0.7f, 0.6f));
        sun.AddComponent<DirectionalLight>();
        var jelly = new Material(new Color(0.55f, 0.9f, 0.4f), "Jelly");
        for (var i = 0; i < 5; i++)
        {
            var o = new SceneObject("Tube " + i, host);
            o.Transform.Position = new Vector3(-4f + i * 2f, -4f, 0);
            // Each tube needs a mesh of its own, because its component overwrites the vertices;
            // with a shared one, the last tube updated would set the shape of all five.
            var mesh = Tube.Build();
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = jelly;
            var wave = o.AddComponent<Tube>();
            wave.Mesh = mesh;
            wave.Phase = i * 0.7f;
        }

        var canvas = new SceneObject("Canvas", host).AddComponent<Canvas>();
        var panel = new Sprite("Sprites/panel.png") { Border = new Vector4(40) };
        var icons = new[] { new Sprite("Sprites/heart.png"), new Sprite("Sprites/coin.png"), new Sprite("Sprites/star.png"), new Sprite("Sprites/mine.png") };
        Element<Image>(canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Color = new Color(0f, 0f, 0f, 0.15f);
        var ticking = new List<TextLabel>();
        var fills = new List<Image>();
        for (var row = 0; row < 8; row++)
        {
            // Positions are anchor fractions of the canvas: the last row starts at 0.04 + 7 * 0.12
            // = 0.88 and ends at 0.98.
            var y0 = 0.04f + row * 0.12f;
            var back = Element<Image>(canvas.Transform, new(0.04f, y0), new(0.96f, y0 + 0.1f), Vector2.Zero, Vector2.Zero);
            back.Sprite = panel;
            back.Type = ImageType.Sliced;
            for (var col = 0; col < 4; col++)
            {
                var x0 = 0.06f + col * 0.23f;
                var icon = Element<Image>(canvas.Transform, new(x0, y0 + 0.01f), new(x0 + 0.08f, y0 + 0.09f), Vector2.Zero, Vector2.Zero);
                icon.Sprite = icons[(row + col) % icons.Length];
                icon.PreserveAspect = true;
                icon.Type = ImageType.Filled;
                // With four icons, the parity here matches that of the icon index, so heart and
                // star fill radially while coin and mine fill vertically.
                icon.FillMethod = (row + col) % 2 == 0 ? FillMethod.Radial360 : FillMethod.Vertical;
                fills.Add(icon);
                var label = Element<TextLabel>(canvas.Transform, new(x0 + 0.08f, y0 + 0.01f), new(x0 + 0.22f, y0 + 0.09f), Vector2.Zero, Vector2.Zero);
                label.FontSize = 56;
                label.Color = Color.White;
                label.OutlineWidth = 3;
                label.Alignment = TextAlignment.MiddleLeft;
                label.SetNumber(row * 4 + col);
                ticking.Add(label);
            }
        }

        canvas.SceneObject.AddComponent<HudTicker>().Init(ticking, fills);
    }

    /// <summary>
    /// Creates a child of the parent on the same host, with its RectTransform anchored before the
    /// requested component is added.
    /// </summary>
    private static T Element<T>(Transform parent, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name, parent.SceneObject.Host);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.AddComponent<RectTransform>().SetAnchorsAndOffsets(min, max, offsetMin, offsetMax);
        return o.AddComponent<T>();
    }

    /// <summary>A tube whose rings sway every frame: positions and normals rewritten in place.</summary>
    private sealed class Tube : Component
    {
        /// <summary>
        /// Has to be assigned before the first OnFrame, which uses it without a null check.
        /// </summary>
        public Mesh Mesh = null!;
        public float Phase;
        private float time;

        /// <summary>
        /// Sets up the triangles but leaves all vertices at zero; the tube gets its shape from the
        /// first OnFrame.
        /// </summary>
        public static Mesh Build()
        {
            var m = new Mesh("Tube");
            m.SetVertices(new Vector3[TubeVertices]);
            var tris = new List<int>();
            for (var r = 0; r + 1 < Rings; r++)
            {
                for (var s = 0; s < Sides; s++)
                {
                    // The modulo joins the last side to the first: for r = 0 and s = 9 the corners
                    // are a = 9, b = 0, c = 19, d = 10. The ends stay open.
                    int a = r * Sides + s, b = r * Sides + (s + 1) % Sides, c = a + Sides, d = b + Sides;
                    tris.AddRange([a, c, d, a, d, b]);
                }
            }

            m.SetTriangles(tris.ToArray());
            return m;
        }

        protected internal override void OnFrame()
        {
            time += Host.Time.CurrentDeltaTime;
            var v = Mesh.Vertices;
            var n = Mesh.Normals;
            for (var r = 0; r < Rings; r++)
            {
                var y = r * 0.16f;
                // Each ring lags its neighbour by 0.15 radians, so the sway runs along the tube
                // instead of shifting it as a whole.
                var centre = new Vector3(MathF.Sin(time * 2f + Phase + r * 0.15f) * 0.6f, y, 0);
                // Tapers from 0.45 at the first ring to 0.45 - 49 * 0.004 = 0.254 at the last.
                var radius = 0.45f - r * 0.004f;
                for (var s = 0; s < Sides; s++)
                {
                    var a = s * MathF.Tau / Sides;
                    // A horizontal unit vector, so it serves as the normal without normalising;
                    // the slight tilt from taper and sway is left out.
                    var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    v[r * Sides + s] = centre + dir * radius;
                    n[r * Sides + s] = dir;
                }
            }

            // Element writes go through no setter of the mesh, so it has to be told that both sets
            // changed.
            Mesh.MarkVerticesChanged();
            Mesh.MarkNormalsChanged();
        }
    }

    /// <summary>Animates the fills every frame and rewrites the numbers twice a second, like a busy HUD.</summary>
    private sealed class HudTicker : Component
    {
        /// <summary>
        /// Starting with empty lists makes OnFrame harmless until Init supplies the real ones.
        /// </summary>
        private List<TextLabel> labels = new();
        private List<Image> fills = new();
        private int frame;

        public void Init(List<TextLabel> l, List<Image> f)
        {
            labels = l;
            fills = f;
        }

        protected internal override void OnFrame()
        {
            frame++;
            for (var i = 0; i < fills.Count; i++)
            {
                // The modulo keeps the amount in 0 to just under 1 and the index staggers the
                // images: on frame 1, image 31 gets (0.01 + 2.17) % 1 = 0.18.
                fills[i].FillAmount = (frame * 0.01f + i * 0.07f) % 1f;
            }

            if (frame % 30 == 0)
            {
                for (var i = 0; i < labels.Count; i++)
                {
                    // Frame 30 gives label 0 the number 7 and label 31 the number 38; at frame 60
                    // they become 14 and 45, so every label's number changes at each update.
                    labels[i].SetNumber(frame / 30 * 7 + i);
                }
            }
        }
    }
}
