using JellyReach.Engine;

namespace VelmoraGames.GamePlay;

/// <summary>
/// A mine an arm can carry. The process-wide count of carried mines lives here. The wall contact, fuse and blast
/// come with the mines work.
/// </summary>
public class MineManager : Component
{
    /// <summary>The arm carrying this mine.</summary>
    public JellyManager? jellyManager;

    /// <summary>Mines carried by all arms. Process-wide; the game flow zeroes it at every scene start.</summary>
    public static int MinesCount;

    /// <summary>True once an arm has taken the mine; never cleared.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>Raised after every change of <see cref="MinesCount"/>. Process-wide; emptied at every scene start.</summary>
    public static event Action? OnMinesCountChanged;

    public static void CleareMinesEvent() => OnMinesCountChanged = null;

    /// <summary>An arm took (+1) or gave up (−1) a mine.</summary>
    public static void MinesCountChanged(int delta)
    {
        Log.Info("MinesCountChanged " + delta.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MinesCount += delta;
        OnMinesCountChanged?.Invoke();
    }

    public void SetJelly(JellyManager jellyManager)
    {
        this.jellyManager = jellyManager;
        IsConnected = true;
    }
}
