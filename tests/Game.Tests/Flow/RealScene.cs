using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Storage;
using VelmoraGames;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Flow;

/// <summary>
/// The game's own scene, booted from the content folder the build copies next to the tests, on one store that outlives
/// its scene lives (as the save file outlives runs of the game), with the log captured. Disposal resets the game's
/// process-wide statics (the live level, the mine handlers) and disposes the last host.
/// </summary>
internal sealed class RealScene : IDisposable
{
    public readonly PersistentStore Store = new();
    public readonly LogCapture Log = new();

    /// <summary>The host of the latest <see cref="Boot"/>.</summary>
    public EngineHost Host { get; private set; } = null!;

    /// <summary>A new host on <see cref="Store"/> (the scene not loaded yet); <paramref name="contentDirectory"/> null: the build's content.</summary>
    public EngineHost Boot(int level = 0, string? contentDirectory = null)
    {
        GameManager.levelManager = null;
        Host = GameBoot.CreateHost(new GameBootOptions { Store = Store, ContentDirectory = contentDirectory ?? ContentLibrary.DefaultDirectory, ForcedLevel = level });
        return Host;
    }

    public void Dispose()
    {
        Log.Dispose();
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        Host?.Dispose();
    }
}
