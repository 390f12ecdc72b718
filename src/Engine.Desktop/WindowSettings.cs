using System.Text.Json;
using System.Text.Json.Serialization;

namespace JellyReach.Engine.Desktop;

/// <summary>
/// The window size (and place, renderer and anti-aliasing switch) kept between runs in a small JSON file in the data folder. A missing, unreadable or
/// implausible file means the defaults; the file is replaced whole, so a crash while saving cannot leave half of it.
/// </summary>
public sealed class WindowSettings
{
    public const string FileName = "window.json";
    public const int MinSide = 200;
    public const int MaxSide = 16384;

    [JsonPropertyName("width")]
    public int Width { get; set; }

    [JsonPropertyName("height")]
    public int Height { get; set; }

    [JsonPropertyName("x")]
    public int? X { get; set; }

    [JsonPropertyName("y")]
    public int? Y { get; set; }

    /// <summary>The GL renderer the window had last time: a software one means anti-aliasing starts off.</summary>
    [JsonPropertyName("renderer")]
    public string? Renderer { get; set; }

    /// <summary>
    /// The player's anti-aliasing switch as it stood when the window last closed (null: never set, the renderer
    /// decides). The window is opened with it before the game's save is read, so its sample buffers are right from
    /// the first frame.
    /// </summary>
    [JsonPropertyName("antialiasing")]
    public bool? Antialiasing { get; set; }

    /// <summary>Reads the settings; returns the defaults (and logs why) when the file is missing or bad.</summary>
    public static WindowSettings Load(string path, int defaultWidth, int defaultHeight)
    {
        var defaults = new WindowSettings { Width = defaultWidth, Height = defaultHeight };
        if (!File.Exists(path))
        {
            return defaults;
        }

        try
        {
            // Bounded like every file from outside: a pipe here would hold the window's opening for ever.
            var s = JsonSerializer.Deserialize(IO.InputFile.ReadAll(path, 64 << 10, "the window settings"), WindowSettingsJson.Default.WindowSettings);
            if (s is null || s.Width < MinSide || s.Height < MinSide || s.Width > MaxSide || s.Height > MaxSide)
            {
                Log.Warning($"{path}: window size {(s is null ? "missing" : $"{s.Width} x {s.Height}")} is not usable; using {defaultWidth} x {defaultHeight}.");
                return defaults;
            }

            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: cannot read the window settings ({e.Message}); using {defaultWidth} x {defaultHeight}.");
            return defaults;
        }
    }

    /// <summary>Writes the settings through a temporary file that then replaces the old one.</summary>
    public void Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, WindowSettingsJson.Default.WindowSettings));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: cannot save the window settings ({e.Message}).");
        }
    }
}

[JsonSerializable(typeof(WindowSettings))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class WindowSettingsJson : JsonSerializerContext
{
}
