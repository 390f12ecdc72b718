/*
 * Gives a test a real content folder to load from. The constructor writes the given files before
 * it creates the host and installs the library on it; later files can be added with Write. Dispose
 * closes the host first and then deletes the folder.
 */
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Tests.Content;

/// <summary>A content folder in a temp directory, a host and a library installed on it.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture(params (string Path, string Json)[] files)
    {
        // The random part keeps tests that run in parallel out of each other's folders.
        Directory = Path.Combine(Path.GetTempPath(), "jr-content-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        foreach (var (path, json) in files)
        {
            Write(path, json);
        }

        Host = new EngineHost();
        Host.AddSystem(Log);
        Library = new ContentLibrary(Directory);
        Library.Install(Host);
    }

    public string Directory { get; }
    public EngineHost Host { get; }
    public ContentLibrary Library { get; }
    public CreationLog Log { get; } = new();

    public void Write(string relativePath, string text)
    {
        var full = Path.Combine(Directory, relativePath);
        // Creates missing subfolders, so a path such as "Levels/Room_01.json" works directly; an
        // existing file is overwritten.
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        Host.Dispose();
        // A folder that cannot be deleted because of an I/O error is left behind and does not fail
        // the test.
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
