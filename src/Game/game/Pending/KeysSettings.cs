namespace VelmoraGames.Keys;

/// <summary>Key-gift configuration; its fields and draw come with the victory screen work, which replaces this class.</summary>
public class KeysSettings
{
}
