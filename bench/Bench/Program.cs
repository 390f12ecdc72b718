using System.Reflection;
using BenchmarkDotNet.Running;
using JellyReach.Bench;

// `dotnet run -c Release --project bench/Bench -- <command>` runs one of our measured commands (they print their
// own figures); anything else goes to BenchmarkDotNet's switcher (for example `-- --filter '*'`).
var commands = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
    .OrderBy(c => c.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length > 0 && commands.FirstOrDefault(c => c.Name == args[0]) is { } command)
{
    return command.Run(args[1..]);
}

if (args.Length == 0 || args[0] is "--list-commands")
{
    Console.WriteLine("Commands: " + string.Join(", ", commands.Select(c => c.Name)));
    Console.WriteLine("Or BenchmarkDotNet options, for example: --filter '*'");
    if (args.Length == 0)
    {
        return 0;
    }
}

BenchmarkSwitcher.FromAssembly(typeof(IBenchCommand).Assembly).Run(args);
return 0;

namespace JellyReach.Bench
{
    /// <summary>A measured command run by name from the bench program; prints its own figures.</summary>
    public interface IBenchCommand
    {
        string Name { get; }
        int Run(string[] args);
    }

    internal static class BenchContent
    {
        /// <summary>The content folder given with --content, or the game's own; null (and a line saying so) when there is none.</summary>
        public static string? Find(string command, string? given)
        {
            var dir = given ?? JellyReach.Engine.Desktop.DesktopOptions.FindContentDirectory();
            if (dir is null)
            {
                Console.Error.WriteLine($"{command}: no content folder found; pass --content DIR.");
            }

            return dir;
        }

        /// <summary>
        /// The game's host on <paramref name="store"/> at <paramref name="level"/>, its pointer replaying the level's
        /// recorded win (<c>Replays/Room_NN.input</c>) fitted to the screens as the game fits it. Load the scene, then
        /// call <see cref="FitPointer"/>.
        /// </summary>
        public static JellyReach.Engine.EngineHost RecordedWin(string contentDir, int level, JellyReach.Engine.Storage.PersistentStore store)
        {
            var host = VelmoraGames.GameBoot.CreateHost(new VelmoraGames.GameBootOptions { Store = store, ContentDirectory = contentDir, ForcedLevel = level });
            var replay = JellyReach.Engine.Hosting.PointerReplay.Load(System.IO.Path.Combine(contentDir, "Replays", $"Room_{level:00}.input"));
            host.Pointer.Source = replay;
            host.AddSystem(new JellyReach.Engine.Hosting.PointerFileFit(replay, null));
            return host;
        }

        /// <summary>Fits the replayed pointer to the loaded scene's screens.</summary>
        public static void FitPointer(JellyReach.Engine.EngineHost host) => host.GetSystem<JellyReach.Engine.Hosting.PointerFileFit>()?.Update();
    }
}
