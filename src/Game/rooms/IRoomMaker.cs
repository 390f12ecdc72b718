namespace VelmoraGames.Rooms;

/// <summary>
/// Makes and proves rooms ahead of play, off the frame (the executable runs the solver in a child process): the
/// rooms it proves appear in <see cref="OutDirectory"/>, a pool folder read whenever a room is picked.
/// </summary>
public interface IRoomMaker
{
    /// <summary>The pool folder the proven rooms are written to.</summary>
    string OutDirectory { get; }

    /// <summary>Asks for a proven room from <paramref name="seed"/> on at <paramref name="difficulty"/>; returns at once, and a request already made is not made again.</summary>
    void Request(int seed, decimal difficulty);

    /// <summary>Lines the maker has to tell (a room made, a failure), oldest first, for the caller to log on the game's thread.</summary>
    bool TryTake(out string line);
}
