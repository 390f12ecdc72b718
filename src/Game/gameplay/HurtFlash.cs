using JellyReach.Engine;
using JellyReach.Engine.Rendering;

namespace VelmoraGames.GamePlay;

/// <summary>
/// Shows the hero being hurt: its body glows red while it loses health and fades back over a moment after the last
/// hit. The renderer gets a material of its own, so other things drawn with the same material keep their colour.
/// </summary>
public class HurtFlash : Component
{
    /// <summary>The hero whose health is watched; set in the scene.</summary>
    public PlayerManager playerManager = null!;

    /// <summary>The renderer that flashes; set in the scene.</summary>
    public MeshRenderer target = null!;

    /// <summary>The colour at the height of the flash.</summary>
    public Color flashColor = new(1f, 0.15f, 0.15f);

    /// <summary>Seconds the flash takes to fade after the last hit.</summary>
    public float fadeSeconds = 0.35f;

    private Material material = null!;
    private Color baseColor;
    private float lastHealth;
    private float glow;

    /// <summary>How red the body is now, from 0 (its own colour) to 1 (<see cref="flashColor"/>).</summary>
    internal float Glow => glow;

    protected override void OnCreated()
    {
        var shared = target.SharedMaterial;
        baseColor = shared?.Color ?? Color.White;
        material = new Material(baseColor, (shared?.Name ?? "Material") + " (hurt)") { Texture = shared?.Texture, Unlit = shared?.Unlit ?? false };
        target.SharedMaterial = material;
        lastHealth = playerManager.health;
    }

    /// <summary>The body's own colour and pattern changed (a look chosen in the shop): the flash fades back to them.</summary>
    public void SetBase(Color color, Texture? texture)
    {
        baseColor = color;
        if (material is null)
        {
            return;
        }

        material.Texture = texture;
        material.Color = Color.Lerp(baseColor, flashColor, glow);
    }

    protected override void OnFrame()
    {
        var health = playerManager.health;
        if (health < lastHealth)
        {
            glow = 1f;
        }
        else if (glow > 0f)
        {
            glow = fadeSeconds > 0f ? MathF.Max(0f, glow - Host.Time.CurrentDeltaTime / fadeSeconds) : 0f;
        }
        else
        {
            lastHealth = health;
            return;
        }

        lastHealth = health;
        material.Color = Color.Lerp(baseColor, flashColor, glow);
    }
}
