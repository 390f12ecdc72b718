/*
 * Runs the mode named by the first argument and returns its result as the exit code: 0 when it
 * measured, 1 when no window opened, 2 for bad usage or a file that can't be used. Render does its
 * reading, mesh upload and world matrix transposing before its loop, so the timed frames hold
 * little but drawing. The meshes, the shader and the OpenGL calls need the window's context, so
 * they come after InitWindow and before CloseWindow. Results go to standard output as name=value
 * words, errors to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using JellyReach.BareRaylib;
using Raylib_cs;
using static Raylib_cs.Raylib;

// The bench's bare reference: plain Raylib-cs calls and nothing of the game's.
//   coldstart [--width W] [--height H] [--resizable] [--msaa]
//       opens the window, draws one frame (a clear) and prints `first_frame_ms=` (from the process's start to the
//       end of that frame's swap), then closes.
//   render FILE [--frames N] [--warmup N]
//       draws the frames in FILE (see DrawnFrames) over and over, every mesh with one lit shader, and prints the
//       frame time of the N frames after the warm-up.
return args.Length > 0 && args[0] == "coldstart" ? ColdStart(args[1..])
    : args.Length > 1 && args[0] == "render" ? Render(args[1], args[2..])
    : Usage();

// The non-zero code makes BenchPrograms.Run print the error output and return null instead of
// looking for results.
static int Usage()
{
    Console.Error.WriteLine("Usage: coldstart [--width W] [--height H] [--resizable] [--msaa] | render FILE [--frames N] [--warmup N]");
    return 2;
}

static int ColdStart(string[] options)
{
    int width = 540, height = 960;
    var flags = (ConfigFlags)0;
    for (var i = 0; i < options.Length; i++)
    {
        switch (options[i])
        {
            // The guard sends an option without its value to the usage text, and ++i steps over
            // the value so that the loop doesn't read it as an option.
            case "--width" when i + 1 < options.Length:
                width = int.Parse(options[++i], CultureInfo.InvariantCulture);
                break;
            case "--height" when i + 1 < options.Length:
                height = int.Parse(options[++i], CultureInfo.InvariantCulture);
                break;
            case "--resizable":
                flags |= ConfigFlags.ResizableWindow;
                break;
            case "--msaa":
                flags |= ConfigFlags.Msaa4xHint;
                break;
            default:
                return Usage();
        }
    }

    // raylib logs to standard output, so its information lines are silenced before the window
    // opens and would print them.
    SetTraceLogLevel(TraceLogLevel.Warning);
    // Flags only count when set before InitWindow, because multisample buffers are chosen as the
    // window is created.
    SetConfigFlags(flags);
    InitWindow(width, height, "Bare raylib");
    if (!IsWindowReady())
    {
        Console.Error.WriteLine("The window could not be opened.");
        return 1;
    }

    BeginDrawing();
    ClearBackground(new Color(48, 77, 120, 255));
    EndDrawing();
    // The clock is read as the swap ends and the process's start only then: asking the system when the process
    // started costs a few milliseconds, which a start timed this way would otherwise count.
    var shown = DateTime.UtcNow;
    // StartTime is local time and must be converted before it is taken from a UTC time.
    var ms = (shown - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bare_coldstart first_frame_ms={0:0.0}", ms));
    CloseWindow();
    return 0;
}

static int Render(string file, string[] options)
{
    int frames = 600, warmup = 60;
    for (var i = 0; i < options.Length; i++)
    {
        switch (options[i])
        {
            case "--frames" when i + 1 < options.Length:
                frames = int.Parse(options[++i], CultureInfo.InvariantCulture);
                break;
            case "--warmup" when i + 1 < options.Length:
                warmup = int.Parse(options[++i], CultureInfo.InvariantCulture);
                break;
            default:
                return Usage();
        }
    }

    DrawnFrames scene;
    try
    {
        scene = DrawnFrames.Read(file);
    }
    catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }

    // The loop takes a remainder by the frame count and Percentile needs at least one sample, so
    // neither may be zero.
    if (scene.Frames.Count == 0 || frames < 1)
    {
        Console.Error.WriteLine($"{file} holds no frames to draw.");
        return 2;
    }

    SetTraceLogLevel(TraceLogLevel.Warning);
    SetConfigFlags(ConfigFlags.ResizableWindow | (scene.MultisampleHint ? ConfigFlags.Msaa4xHint : 0));
    InitWindow(scene.Width, scene.Height, "Bare raylib");
    if (!IsWindowReady())
    {
        Console.Error.WriteLine("The window could not be opened.");
        return 1;
    }

    if (scene.MultisampleHint && !scene.MultisampleActive)
    {
        GlDisable(0x809D); // GL_MULTISAMPLE, as a window that asked for the buffers and then switched it off
    }

    // Zero removes the frame limit; otherwise EndDrawing would wait and the wait would be timed.
    SetTargetFPS(0);
    var shader = LoadShaderFromMemory(LitVertex, LitFragment);
    // raylib finds mvp, matNormal and colDiffuse by their usual names and DrawMesh fills them;
    // lightDir is this shader's own, so it is looked up and set here.
    var locLight = GetShaderLocation(shader, "lightDir");
    var material = LoadMaterialDefault();
    material.Shader = shader;
    var meshes = new Mesh[scene.Meshes.Count];
    for (var m = 0; m < meshes.Length; m++)
    {
        meshes[m] = Upload(scene.Meshes[m]);
    }

    // The file's matrices are for row vectors, raylib's for column vectors: a move of 5 along X
    // sits in M41 and must end up in M14. worlds[f][d] belongs to draw d of frame f.
    var worlds = scene.Frames.Select(f => f.Draws.Select(d => Matrix4x4.Transpose(d.World)).ToArray()).ToArray();
    var times = new double[frames];
    var cpu = TimeSpan.Zero;
    for (var i = 0; i < warmup + frames; i++)
    {
        // CPU time starts counting here, so the warm-up is left out. With the defaults, 660 frames
        // are drawn and frame 60 fills times[0].
        if (i == warmup)
        {
            cpu = Process.GetCurrentProcess().TotalProcessorTime;
        }

        // The file repeats as often as needed: with 100 frames in it, pass 250 draws frame 50.
        var frame = scene.Frames[i % scene.Frames.Count];
        var drawWorlds = worlds[i % scene.Frames.Count];
        var start = Stopwatch.GetTimestamp();
        BeginDrawing();
        ClearBackground(ToColor(frame.ClearRgba));
        // Batched vertices are drawn with the matrices current at the flush, so anything pending
        // goes out before the camera's are set.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));
        Rlgl.EnableDepthTest();
        // The game's camera matrices mirror the picture, so the faces toward the camera are OpenGL's back faces.
        Rlgl.SetCullFace(0);
        SetShaderValue(shader, locLight, frame.LightDirection, ShaderUniformDataType.Vec3);
        for (var d = 0; d < frame.Draws.Count; d++)
        {
            unsafe
            {
                // DrawMesh passes this colour to colDiffuse at each call, so one material serves
                // every draw.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(frame.Draws[d].Rgba);
            }

            DrawMesh(meshes[frame.Draws[d].Mesh], material, drawWorlds[d]);
        }

        Rlgl.DrawRenderBatchActive();
        // Back-face culling and no depth test are what raylib's own drawing expects.
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        EndDrawing();
        if (i >= warmup)
        {
            times[i - warmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    }

    // Processor time covers all the process's threads, and is read before the sorting and
    // averaging below can add to it.
    var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
    Array.Sort(times);
    // Both averages count each frame of the file once, even if the loop stopped partway through
    // it.
    var draws = scene.Frames.Average(f => f.Draws.Count);
    var triangles = scene.Frames.Average(f => f.Draws.Sum(d => scene.Meshes[d.Mesh].TriangleCount));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "bare_render frames={0} warmup={1} sample_frames={2} size={3}x{4} msaa={5} meshes={6} draws_per_frame={7:0.0} triangles_per_frame={8:0} frame_ms_p50={9:0.000} frame_ms_p99={10:0.000} cpu_ms_per_frame={11:0.000}",
        frames, warmup, scene.Frames.Count, GetScreenWidth(), GetScreenHeight(), scene.MultisampleActive ? "on" : scene.MultisampleHint ? "buffers" : "off",
        meshes.Length, draws, triangles, Percentile(times, 50), Percentile(times, 99), cpuMs));

    // Unloading needs the live context, so the window closes last.
    foreach (var m in meshes)
    {
        UnloadMesh(m);
    }

    UnloadShader(shader);
    CloseWindow();
    return 0;
}

// Copies the geometry into native arrays sized from the vertex and triangle counts: 36 indices
// make 12 triangles.
static unsafe Mesh Upload(DrawnFrames.MeshData data)
{
    var m = new Mesh(data.Positions.Length, data.TriangleCount);
    m.AllocVertices();
    m.AllocNormals();
    m.AllocIndices();
    data.Positions.CopyTo(m.VerticesAs<Vector3>());
    data.Normals.CopyTo(m.NormalsAs<Vector3>());
    data.Indices.CopyTo(m.IndicesAs<ushort>());
    // Passed by ref because the upload stores the buffer ids in the mesh; false marks the buffers
    // as static.
    UploadMesh(ref m, false);
    return m;
}

// Each cast keeps the low byte: 0xFF804020 gives red 32, green 64, blue 128, alpha 255.
static Color ToColor(uint rgba) => new((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));

// Nearest rank in an ascending, non-empty array: of 600 values, p 99 takes index 593 and p 50
// index 299. The clamp keeps p 0 at index 0.
static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];

// Calls the system's OpenGL library directly, and does nothing if the library or the function
// isn't found. It acts on the current context, so the window must be open.
static unsafe void GlDisable(uint capability)
{
    var library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
    if (NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, "glDisable", out var address))
    {
        ((delegate* unmanaged<uint, void>)address)(capability);
    }
}

/// <summary>The reference's one lit shader: a diffuse light and an ambient term.</summary>
internal static partial class Program
{
    /// <summary>
    /// A w of 0 keeps translation out of the normal.
    /// </summary>
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points the way the light travels, hence the minus. A face turned to the light gets
    /// 1.0 of its colour, one at 60 degrees 0.675, one turned away 0.35.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * diffuse), colDiffuse.a);
        }
        """;
}
