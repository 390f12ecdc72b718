/*
 * Runs the real solver through RoomMaker and checks the result from both ends: the pool folder it
 * writes to and the lines it hands back. The test asks for the same room twice, polls until the
 * maker is idle, then reads the pool as the game would.
 */
using JellyReach.Engine.Content;
using VelmoraGames.Rooms;

namespace JellyReach.Window.Tests.Launcher;

/// <summary>The game's room maker: the solver built beside the game, run as a child process, proving a room into a pool the game reads.</summary>
public sealed class RoomMakerTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("jr-maker-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public async Task ARoomAskedForTwice_IsMadeOnceOffTheCallersThread_AndTheGameFindsItProvenInItsPool()
    {
        var solver = RoomMaker.FindSolver();
        Assert.NotNull(solver);
        var pool = Path.Combine(dir.FullName, "Rooms");
        using var maker = new RoomMaker(solver, ContentLibrary.DefaultDirectory, pool);

        maker.Request(1, 3);
        maker.Request(1, 3);
        // Still busy right after the requests, which shows that they returned before the room was
        // finished.
        Assert.True(maker.Busy);
        using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        // Running out of time ends the loop without an exception, leaving the checks below to
        // fail.
        while (maker.Busy && !patience.IsCancellationRequested)
        {
            await Task.Delay(100);
        }

        var room = Assert.Single(RoomPool.Read([pool]).Rooms);
        Assert.Equal(3m, room.Difficulty);
        Assert.True(room.Seed >= 1);
        Assert.True(File.Exists(room.Recording));
        Assert.True(maker.TryTake(out var line));
        Assert.StartsWith("Room maker: wrote " + Path.Combine(pool, room.Name) + ".json", line, StringComparison.Ordinal);
        // A second line would mean that the repeated request had produced a report of its own.
        Assert.False(maker.TryTake(out _));
    }
}
