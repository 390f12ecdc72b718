using JellyReach.Engine;
using JellyReach.Engine.UI;

namespace VelmoraGames.UI;

/// <summary>The in-level HUD: a heart whose fill shows health, and labels for health (0 to 10), mines and coins.</summary>
public class PlayerUI : Component
{
    /// <summary>Filled image; its fill is health ÷ full health.</summary>
    public Image heart = null!;

    public TextLabel heartText = null!;
    public TextLabel mineText = null!;
    public TextLabel coinText = null!;

    /// <summary>Shows the record against <paramref name="maxHealt"/> (full health). Allocates only for changed texts.</summary>
    public void SetData(PlayerData playerData, float maxHealt)
    {
        heart.FillAmount = playerData.healt / maxHealt;
        // The image keeps the fill within 0..1, so the label reads 0 to 10 whatever the health.
        heartText.SetNumber((long)Math.Round(heart.FillAmount * 10f, MidpointRounding.AwayFromZero));
        mineText.SetNumber(playerData.mines);
        coinText.SetNumber(playerData.coins);
    }
}
