namespace VelmoraGames;

/// <summary>
/// The settings switches, stored under "SettingsKey"; all on when nothing is stored, and a stored record that
/// lacks a switch reads it as on.
/// </summary>
public class SettingsData
{
    /// <summary>Vibrations; on the desktop, the screen shakes that stand in for them.</summary>
    public bool vibrationIsOn = true;

    public bool soundIsOn = true;
    public bool musicIsOn = true;
}
