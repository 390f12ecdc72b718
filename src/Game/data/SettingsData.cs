namespace VelmoraGames;

/// <summary>The settings switches, stored under "SettingsKey"; all on when nothing is stored.</summary>
public class SettingsData
{
    public bool vibrationIsOn;
    public bool soundIsOn;
    public bool musicIsOn;
}
