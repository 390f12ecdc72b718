namespace VelmoraGames.Player;

/// <summary>The game's profile manager.</summary>
public class PlumkoPlayerProfileManager : IPlayerProfileManager
{
}
