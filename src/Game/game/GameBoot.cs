using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.Storage;

namespace VelmoraGames;

/// <summary>What a game is started with. Every field has a default, so a caller names only what it changes.</summary>
public sealed class GameBootOptions
{
    /// <summary>Seed of the game's random numbers.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The store the game reads and writes; null: an in-memory store that never touches disk.</summary>
    public PersistentStore? Store { get; init; }

    /// <summary>Write the store by itself within a second of any change the game leaves unflushed (as the game does).</summary>
    public bool AutoSave { get; init; }

    /// <summary>The data folder (save, log, analytics file); null: none, analytics go to the log only.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>When not 0, this level is played on every start, whatever was saved.</summary>
    public int ForcedLevel { get; init; }

    /// <summary>
    /// The content folder the scene, prefabs and level templates are read from (<see cref="ContentLibrary.DefaultDirectory"/>
    /// for the game's own); null: no content library, and the caller sets the host's scene loader itself.
    /// </summary>
    public string? ContentDirectory { get; init; }

    /// <summary>Where levels come from; null: the level templates of <see cref="ContentDirectory"/>.</summary>
    public ILevelTemplateSource? Levels { get; init; }

    /// <summary>
    /// A level file to play from anywhere on disk instead of the campaign's levels (a <see cref="RoomLevelSource"/>
    /// over <see cref="ContentDirectory"/>'s library), as level <see cref="ForcedLevel"/> or, when that is 0, the
    /// number its name gives (<see cref="RoomLevelSource.NumberFor"/>). The caller loads it
    /// (<see cref="RoomLevelSource.Load"/>) before the scene.
    /// </summary>
    public string? RoomFile { get; init; }
}

/// <summary>
/// The one place a game is wired: the executable, the tests and the benchmarks all start a game here, so a new
/// service is wired once. Makes the host and gives it the game's services: seeded random numbers, the store, the
/// run's settings, the content and the level templates. The scene is not loaded yet: the caller opens its window
/// first, if any, then calls <see cref="EngineHost.LoadScene"/> with build index 0.
/// </summary>
public static class GameBoot
{
    public static EngineHost CreateHost(GameBootOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var host = new EngineHost();
        try
        {
            host.Random.Seed(options.Seed);
            var store = options.Store ?? new PersistentStore();
            host.Services.Set(store);
            if (options.AutoSave)
            {
                host.AddSystem(new StoreAutoSave(() => PersistentStore.Of(host)));
            }

            var run = GameRun.Of(host);
            run.DataDirectory = options.DataDirectory;
            run.ForcedLevel = options.ForcedLevel;

            ILevelTemplateSource? levels = options.Levels;
            if (options.ContentDirectory is string dir)
            {
                var content = new ContentLibrary(dir);
                content.Install(host);
                RenderingContent.Register(content);
                if (options.RoomFile is string room)
                {
                    var number = options.ForcedLevel != 0 ? options.ForcedLevel : RoomLevelSource.NumberFor(room);
                    run.ForcedLevel = number;
                    levels ??= new RoomLevelSource(content, room, number);
                }

                levels ??= new ContentLevelTemplates(content);
            }

            host.Services.Set(levels);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }
}
