using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;

namespace VelmoraGames;

/// <summary>
/// Reloads the level being played when its file, or a prefab or configuration file it uses, is saved (--watch).
/// The files are watched off the frame: <see cref="FileSystemWatcher"/> events restart a timer on the watcher's
/// threads, and when the files have been quiet for <see cref="QuietTime"/> the timer raises a flag; the reload is
/// applied at one point, the start of the next frame. So an editor that writes twice reloads once, and a frame
/// between saves only reads the flag. A save that does not load leaves the last good level playing and shows the
/// content error over the game until the next good save; a deleted or renamed file is said to be gone until it
/// comes back.
/// </summary>
public sealed class LevelWatch : EngineSystem, IDisposable
{
    /// <summary>How long the watched files must stay unchanged before a change is applied.</summary>
    public static readonly TimeSpan QuietTime = TimeSpan.FromMilliseconds(150);

    private readonly RoomLevelSource room;
    private readonly Dictionary<string, FileSystemWatcher> watchers = new(StringComparer.Ordinal);
    private readonly FileSystemEventHandler onChanged;
    private readonly RenamedEventHandler onRenamed;
    private readonly object gate = new();
    private readonly Timer quiet;
    private HashSet<string> watched = new(StringComparer.Ordinal);
    private volatile bool changed;
    private ErrorPanel? panel;

    /// <param name="room">
    /// The level file being played; its last load names the files to watch. When it has not loaded yet (the scene
    /// is not loaded either), the first good save loads the scene.
    /// </param>
    public LevelWatch(RoomLevelSource room)
    {
        this.room = room;
        onChanged = OnFileEvent;
        onRenamed = OnFileRenamed;
        quiet = new Timer(static state => ((LevelWatch)state!).changed = true, this, Timeout.Infinite, Timeout.Infinite);
        WatchFilesUsed();
    }

    /// <summary>The content error shown on screen, or null while the level file loads.</summary>
    public string? Problem { get; private set; }

    /// <summary>How many saves were reloaded into the running game.</summary>
    public int Reloads { get; private set; }

    /// <summary>The absolute paths being watched.</summary>
    public IReadOnlyCollection<string> WatchedFiles
    {
        get
        {
            lock (gate)
            {
                return watched.ToList();
            }
        }
    }

    /// <summary>Shows a problem found before the game started (the level file did not load), as a bad save would.</summary>
    public void ShowProblem(string problem)
    {
        Problem = problem;
        Log.Error("Content error: " + problem);
    }

    protected override void OnInput()
    {
        // The one read every frame pays for: the quiet timer raises the flag.
        if (changed)
        {
            changed = false;
            Apply();
        }

        EnsurePanel();
    }

    private void Apply()
    {
        if (!File.Exists(room.FullPath))
        {
            Problem = $"{room.File}: the file is gone (deleted or renamed). The last good level goes on; it reloads when the file is back.";
            Log.Warning(Problem);
            return;
        }

        var problem = room.Reload(Host);
        WatchFilesUsed();
        if (problem is not null)
        {
            ShowProblem(problem);
            return;
        }

        Problem = null;
        Reloads++;
        Log.Info("Level reloaded: " + room.File);
        GameRun.Of(Host).ResetReport();
        Host.RequestSceneLoad(0);
    }

    /// <summary>The panel follows <see cref="Problem"/>; it is made the first time there is one to show.</summary>
    private void EnsurePanel()
    {
        if (Problem is null && panel is null)
        {
            return;
        }

        panel ??= new ErrorPanel(Host);
        panel.Show(Problem);
    }

    private void WatchFilesUsed()
    {
        var files = new HashSet<string>(room.FilesUsed, StringComparer.Ordinal) { room.FullPath };
        lock (gate)
        {
            watched = files;
        }

        var dirs = files.Select(f => Path.GetDirectoryName(f)!).ToHashSet(StringComparer.Ordinal);
        foreach (var dir in watchers.Keys.Where(d => !dirs.Contains(d)).ToList())
        {
            watchers[dir].Dispose();
            watchers.Remove(dir);
        }

        foreach (var dir in dirs)
        {
            if (watchers.ContainsKey(dir) || !Directory.Exists(dir))
            {
                continue;
            }

            // A folder, not a file: editors that save by writing a new file and renaming it over the old one, and
            // a file deleted and written again, are seen the same way as a write in place.
            var w = new FileSystemWatcher(dir)
            {
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
                IncludeSubdirectories = false,
            };
            w.Changed += onChanged;
            w.Created += onChanged;
            w.Deleted += onChanged;
            w.Renamed += onRenamed;
            w.EnableRaisingEvents = true;
            watchers[dir] = w;
        }
    }

    // On the watchers' threads: note the change and its time, nothing more.
    private void OnFileEvent(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    private void OnFileRenamed(object sender, RenamedEventArgs e)
    {
        Note(e.OldFullPath);
        Note(e.FullPath);
    }

    private void Note(string path)
    {
        bool mine;
        lock (gate)
        {
            mine = watched.Contains(Path.GetFullPath(path));
        }

        if (mine)
        {
            // Every change starts the quiet time again.
            quiet.Change(QuietTime, Timeout.InfiniteTimeSpan);
        }
    }

    protected override void OnShutdown() => Dispose();

    public void Dispose()
    {
        quiet.Dispose();
        foreach (var w in watchers.Values)
        {
            w.Dispose();
        }

        watchers.Clear();
    }

    /// <summary>The content error over the top of the game's screens: made once, kept through scene loads.</summary>
    private sealed class ErrorPanel
    {
        private readonly SceneObject root;
        private readonly TextLabel label;
        private string? shown = "";

        public ErrorPanel(EngineHost host)
        {
            root = SceneObject.CreateDetached("Content error", host);
            var canvas = root.AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(1080f, 1920f);
            canvas.SortOrder = short.MaxValue;

            var back = SceneObject.CreateDetached("Backdrop", host);
            back.Transform.SetParent(root.Transform, false);
            var backRect = back.AddComponent<RectTransform>();
            backRect.SetAnchorsAndOffsets(new Vector2(0f, 0.76f), Vector2.One, Vector2.Zero, Vector2.Zero);
            var image = back.AddComponent<Image>();
            image.Color = new Color(0.35f, 0.02f, 0.04f, 0.88f);
            image.RaycastTarget = false;

            var text = SceneObject.CreateDetached("Message", host);
            text.Transform.SetParent(back.Transform, false);
            text.AddComponent<RectTransform>().SetAnchorsAndOffsets(Vector2.Zero, Vector2.One, new Vector2(40f, 40f), new Vector2(-40f, -40f));
            label = text.AddComponent<TextLabel>();
            label.Color = Color.White;
            label.FontSize = 34f;
            label.WordWrap = true;
            label.Alignment = TextAlignment.UpperLeft;

            SceneObject.SurviveSceneLoads(root);
            host.Attach(root);
        }

        public void Show(string? problem)
        {
            if (string.Equals(problem, shown, StringComparison.Ordinal))
            {
                return;
            }

            shown = problem;
            if (problem is not null)
            {
                label.Text = "CONTENT ERROR (the last good level goes on)\n\n" + problem;
            }

            root.SetActive(problem is not null);
        }
    }
}
