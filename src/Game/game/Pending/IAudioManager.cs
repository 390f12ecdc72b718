using JellyReach.Engine;

namespace VelmoraGames.Audio;

/// <summary>
/// The audio manager the managers container can hold. No game code plays a sound yet; its players and the chaining
/// sequence come with the audio work, which fills this class in.
/// </summary>
public abstract class IAudioManager : Component
{
    public AudioConfig audioConfig = new();
}
