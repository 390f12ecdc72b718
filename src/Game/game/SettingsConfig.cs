namespace VelmoraGames.Settings;

/// <summary>Settings screen values; nothing in the game reads them yet.</summary>
public class SettingsConfig
{
    public string privacyPolicyURL = "";

    public string GetPrivacyPolicyURL => privacyPolicyURL;
}
