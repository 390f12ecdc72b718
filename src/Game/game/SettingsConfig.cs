using JellyReach.Engine.Content;

namespace VelmoraGames.Settings;

/// <summary>Settings screen values; nothing in the game reads them yet.</summary>
public class SettingsConfig : ConfigAsset
{
    public string privacyPolicyURL = "";

    public string GetPrivacyPolicyURL => privacyPolicyURL;
}
