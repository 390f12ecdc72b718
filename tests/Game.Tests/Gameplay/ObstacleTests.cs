/*
 * Puts spike strips on the hero or on an arm's tip and checks the loss of health and the red flash
 * that goes with it. EnemyScene supplies the hero and its rig, and StepUntil moves the physics on
 * in steps of 0.02 s until a condition holds or the step limit is reached. Damage is counted for
 * each hittable part and each step, so the results depend on how many parts are inside.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Physics;
using JellyReach.Engine.Rendering;
using JellyReach.Game.Tests.Flow;
using VelmoraGames.GamePlay;

namespace JellyReach.Game.Tests.Gameplay;

[Collection(GameStateCollection.Name)]
public sealed class ObstacleTests
{
    /// <summary>A spike strip: a static trigger box with an obstacle of the default damage.</summary>
    private static ObstacleManager Spikes(EngineHost host, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Spikes", host);
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o.AddComponent<ObstacleManager>();
    }

    public static TheoryData<int, float> PartRows => new()
    {
        // hittable parts of the hero inside, seconds until a start health of 3 is used up at 0.5 per second each
        { 1, 6f },
        { 2, 3f },
    };

    /// <summary>
    /// Each part inside costs 0.5 x 0.02 = 0.01 health a step, so 3 health lasts 300 steps (6 s)
    /// with one part and 150 steps (3 s) with two.
    /// </summary>
    [Theory]
    [MemberData(nameof(PartRows))]
    public void EachHeroPartInside_LosesHalfAHealthPerSecond_UntilTheHeroIsDestroyed(int parts, float seconds)
    {
        using var s = new EnemyScene(new Vector3(40, 0, 0));
        if (parts == 2)
        {
            // A second hittable part on the same body: two hits per step.
            var hand = new SceneObject("Hand", s.Host);
            hand.Transform.SetParent(s.Rig.Body.Transform, false);
            hand.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
            hand.AddComponent<SphereCollider>().Radius = 0.3f;
            hand.AddComponent(new PlayerHitManager { playerManager = s.Hero, body = s.Rig.Body });
        }

        var spikes = Spikes(s.Host, Vector3.Zero, new Vector3(3, 3, 3));
        Assert.Equal(0.5f, spikes.demage);

        var steps = s.StepUntil(() => s.Hero.IsDestroyed, 1000);

        Assert.InRange(steps * 0.02f, seconds - 0.05f, seconds + 0.05f);
        // It keeps hurting a destroyed hero: health stays at 0.
        s.StepUntil(() => false, 10);
        // The condition given to StepUntil is never true, so all ten steps ran with the spikes
        // still touching the hero.
        Assert.Equal(0f, s.Hero.health);
    }

    [Fact]
    public void AnArmTipInside_ChangesNothing()
    {
        using var s = new EnemyScene(new Vector3(40, 0, 0));
        // The box spans x = 4.25 to 5.75, around the arm's tip and clear of the hero's body at the
        // origin.
        Spikes(s.Host, new Vector3(5, 0, 0), new Vector3(1.5f, 1.5f, 1.5f));

        // Two seconds inside would cost a hittable part a whole point of health.
        s.StepUntil(() => false, 100);

        Assert.Equal(3f, s.Hero.health);
        Assert.False(s.Hero.hitEffect.IsPlaying);
    }

    [Fact]
    public void TheHurtHero_FlashesRedOnItsOwnMaterial_AndFadesBackAfterTheLastHit()
    {
        using var s = new EnemyScene(new Vector3(40, 0, 0));
        // Kept to show that the flash colours a copy: other objects may share this material and
        // must not turn red.
        var shared = new Material(new Color(0.2f, 0.8f, 0.3f), "Jelly");
        var model = new SceneObject("Model", s.Host);
        model.Transform.SetParent(s.Rig.Body.Transform, false);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var flash = model.AddComponent(new HurtFlash { playerManager = s.Hero, target = renderer }) as HurtFlash;
        var spikes = Spikes(s.Host, Vector3.Zero, new Vector3(3, 3, 3));

        s.StepUntil(() => false, 5);
        // Hits arrive on each step, so the glow is held at its full value.
        Assert.Equal(1f, flash!.Glow);
        Assert.Equal(flash.flashColor.G, renderer.SharedMaterial!.Color.G, 1e-4f);
        Assert.NotSame(shared, renderer.SharedMaterial);
        Assert.Equal(new Color(0.2f, 0.8f, 0.3f), shared.Color);

        // Switching the strip off ends the hits, and 30 steps give the fade 0.6 s to finish.
        spikes.Enabled = false;
        s.StepUntil(() => false, 30);
        Assert.Equal(0f, flash.Glow);
        Assert.Equal(shared.Color, renderer.SharedMaterial.Color);
        Assert.True(s.Hero.health < 3f);
    }
}
