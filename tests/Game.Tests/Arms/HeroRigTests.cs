/*
 * Instantiates the hero prefab by itself, with no level loaded, and checks the rig's geometry and
 * its first swing. xUnit creates the class anew for each test, so each gets its own host and hero
 * from the field initialiser and the constructor, and Dispose ends that host. The tests then run
 * the frames they need: one to build the tubes, or many to let the arms pull.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using JellyReach.Engine.Physics;
using VelmoraGames;
using static JellyReach.Game.Tests.Arms.PointFollowerTests;

namespace JellyReach.Game.Tests.Arms;

/// <summary>The hero rig as authored in content: its arms, their rest directions and a first swing.</summary>
public sealed class HeroRigTests : IDisposable
{
    private readonly EngineHost host = GameBoot.CreateHost(new GameBootOptions { ContentDirectory = ContentLibrary.DefaultDirectory });
    private readonly ContentLibrary content;
    private readonly SceneObject hero;

    public HeroRigTests()
    {
        // The arms' tubes are built in the first drawn frame.
        host.DrawsFrames = true;
        content = ContentLibrary.Of(host)!;
        hero = content.Instantiate(content.LoadTemplate("Prefabs/Hero"));
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheRig_HasSixArmsSpreadEvery60Degrees_EachPullingTheBodyFromItsOwnShoulder()
    {
        // The meshes checked at the end of the loop exist only after a drawn frame.
        host.RunFrame(1f / 60f);
        var controller = hero.GetComponent<PlayerController>()!;
        var body = hero.FindChild("Rig")!.GetComponent<RigidBody>()!;
        var arms = controller.jellyManagers;

        Assert.Equal(6, arms.Length);
        for (var i = 0; i < arms.Length; i++)
        {
            // Arm 0 points along 30 degrees, about (0.87, 0.5), arm 1 straight up at 90 and arm 4
            // straight down at 270. The order of the array therefore matters, not just the set of
            // directions.
            var angle = (30f + 60f * i) * MathUtil.Deg2Rad;
            AssertClose(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0), arms[i].GetDirection);
            Assert.Same(body, arms[i].body);
            Assert.Same(body.Transform, arms[i].point1Follower.Parent);
            AssertClose(arms[i].point1Follower.Position, arms[i].GetPivot);
            // The tip rests along the rest direction, under the body.
            Assert.Same(body.Transform, arms[i].lastPointFollower.Transform.Parent);
            AssertClose(arms[i].GetDirection, arms[i].GetFollowerDirection, 1e-3f);
            Assert.True(arms[i].jellyMesh!.VertexCount > 0);
        }

        // No two arms share a shoulder; equal pivots would collapse in Distinct and lower the
        // count.
        Assert.Equal(arms.Length, arms.Select(a => a.GetPivot).Distinct().Count());
    }

    [Fact]
    public void ADragUp_GripsTheCeiling_AndTheArmsLiftTheHero()
    {
        var ceiling = new SceneObject("Ceiling", host) { Layer = 8 };
        // The box is 1 high and centred at y = 12, so its underside, which the tips reach from
        // below, is at 11.5.
        ceiling.Transform.Position = new Vector3(0, 12, 0);
        ceiling.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 2);
        host.RunFrame(1f / 60f);
        var controller = hero.GetComponent<PlayerController>()!;
        var body = hero.FindChild("Rig")!.GetComponent<RigidBody>()!;

        controller.OnControl(new Vector2(0, 1));
        host.RunFrames(60);

        var gripping = controller.jellyManagers.Where(a => a.ConnectedCollider is not null).ToArray();
        // Not every arm has to reach, but three must. The minimum also keeps the Assert.All below
        // from passing on an empty list.
        Assert.True(gripping.Length >= 3, $"{gripping.Length} arms grip");
        Assert.All(gripping, a => Assert.Same(ceiling.GetComponent<BoxCollider>(), a.ConnectedCollider));
        Assert.True(body.Transform.Position.Y > 2f, $"the hero is at {body.Transform.Position}");
    }
}
