using System.Numerics;
using JellyReach.Engine.Physics;

namespace JellyReach.Engine.Tests.Physics;

/// <summary>
/// Counting a world's bytes while other tests make and step worlds beside it on other threads: then a blast or a
/// figure let go was seen, now and then, to allocate a few kilobytes inside Jitter's step (1 run in 6 of the whole
/// project's tests; never alone, and never with process-wide ids drawn at random between the plays). A level is
/// played with one world at a time, so these run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldMemoryCollection
{
    public const string Name = "Bytes of a world's step";
}

[Collection(WorldMemoryCollection.Name)]
public sealed class ContactMemoryTests
{
    /// <summary>
    /// A pile landing in a new world, its boxes meeting the floor and each other, two of them jointed, and a kinematic
    /// tip parking on one of them: the bytes allocated by the frames after the first.
    /// </summary>
    private static long PileLandingBytes()
    {
        using var scene = new PhysicsScene();
        scene.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        RigidBody? previous = null;
        for (var i = 0; i < 12; i++)
        {
            var box = PhysicsScene.Body(scene.Box("box" + i, new Vector3(i % 3 * 1.05f, 0.6f + (i / 3 * 1.1f), 0f), Vector3.One));
            if (i == 1 && previous is not null)
            {
                var joint = box.SceneObject.AddComponent<BallSocketJoint>();
                joint.ConnectedBody = previous;
            }

            previous = box;
        }

        var tip = PhysicsScene.Body(scene.Sphere("tip", new Vector3(5f, 3f, 0f), 0.3f, trigger: true), kinematic: true);
        scene.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Step(30);
        tip.Transform.SetParent(previous!.Transform);
        scene.Step(60);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void ContactsAndAttachmentsInANewWorld_AllocateNothing()
    {
        // The first pile compiles the code; the second, in a world of its own, is what a new level would see.
        PileLandingBytes();
        Assert.Equal(0, PileLandingBytes());
    }

    public enum Change
    {
        /// <summary>A wall of kinematic pieces let go at once and blown apart, and the second after as they land in a heap.</summary>
        PiecesLetGo,

        /// <summary>A piece's look, which carries its collider, shrinking frame by frame.</summary>
        PieceShrinking,

        /// <summary>
        /// A figure held off since it was made (its limbs' bodies, colliders of every kind and joints of both kinds
        /// never simulated) switched on at once and falling for a second, as a guard collapses.
        /// </summary>
        FigureLetGo,
    }

    /// <summary>
    /// Frames of play that change bodies and colliders in a world that has run a while allocate nothing. Letting a
    /// piece go gives it a new physics body (so its joints form where it lies): the world enters the bodies it removed
    /// again rather than making new ones.
    /// </summary>
    [Theory]
    [InlineData(Change.PiecesLetGo)]
    [InlineData(Change.PieceShrinking)]
    [InlineData(Change.FigureLetGo)]
    public void ChangesInPlay_AllocateNothingOfTheirOwn(Change change)
    {
        // The first run compiles the code; the second, in a world of its own, is what a level would see.
        ChangeBytes(change);
        Assert.Equal(0, ChangeBytes(change));
    }

    private static long ChangeBytes(Change change)
    {
        using var scene = new PhysicsScene();
        var figure = change == Change.FigureLetGo ? Figure(scene, 0f) : null;
        var (pieces, looks) = Wall(scene, 0f);
        if (figure is not null)
        {
            // One figure fallen before, as in an earlier play of the level: the world's own tables have grown to it.
            var earlier = Figure(scene, 10f);
            scene.Step(2);
            earlier.ForEach(static p => p.Enabled = true);
            scene.Step(60);
        }
        if (change == Change.PiecesLetGo)
        {
            // A wall blown before, as in an earlier play of the level: the world's own tables have grown to a blast.
            scene.Step(10);
            Blow(pieces, 0f);
            scene.Step(60);

            // The level made again: a wall on a floor of its own.
            (pieces, looks) = Wall(scene, 100f);
        }

        scene.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        switch (change)
        {
            case Change.PiecesLetGo:
                Blow(pieces, 100f);
                scene.Step(60);
                break;
            case Change.FigureLetGo:
                foreach (var part in figure!)
                {
                    part.Enabled = true;
                }

                scene.Step(60);
                break;
            default:
                for (var f = 1; f <= 30; f++)
                {
                    looks[7].LocalScale = Vector3.One * (1f - (f / 40f));
                    scene.Step();
                }

                break;
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// A figure above the floor, every part switched off before the first step: a box torso, a ball head on a ball
    /// and socket with a cone, capsule legs on hinges, and a capsule arm too short to be more than a ball.
    /// </summary>
    private static List<Component> Figure(PhysicsScene scene, float z)
    {
        var torso = PhysicsScene.Body(scene.Box("torso", new Vector3(-5f, 3f, z), new Vector3(0.6f, 1f, 0.4f)));
        var head = PhysicsScene.Body(scene.Sphere("head", new Vector3(-5f, 3.8f, z), 0.25f));
        var neck = head.SceneObject.AddComponent<BallSocketJoint>();
        neck.ConnectedBody = torso;
        neck.SwingLimit = 40f;
        var parts = new List<Component> { torso, head, neck, torso.SceneObject.GetComponent<Collider>()!, head.SceneObject.GetComponent<Collider>()! };
        foreach (var (name, x, height) in new[] { ("legL", -5.2f, 1f), ("legR", -4.8f, 1f), ("arm", -4.5f, 0.3f) })
        {
            var limb = scene.Object(name, new Vector3(x, 2f, z));
            var capsule = limb.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.15f;
            capsule.Height = height;
            var hinge = limb.AddComponent<HingeJoint>();
            hinge.ConnectedBody = torso;
            hinge.Anchor = new Vector3(0f, 0.5f, 0f);
            parts.Add(PhysicsScene.Body(limb));
            parts.Add(capsule);
            parts.Add(hinge);
        }

        foreach (var part in parts)
        {
            part.Enabled = false;
        }

        return parts;
    }

    /// <summary>A floor and a wall of 20 kinematic pieces on it, each piece's collider on a look of its own.</summary>
    private static (List<RigidBody> Pieces, List<Transform> Looks) Wall(PhysicsScene scene, float x)
    {
        scene.Box("floor", new Vector3(x, -0.5f, 0f), new Vector3(40f, 1f, 20f));
        var wall = scene.Object("wall", new Vector3(x, 0f, 0f));
        var pieces = new List<RigidBody>();
        var looks = new List<Transform>();
        for (var i = 0; i < 20; i++)
        {
            var piece = scene.Object("piece" + i, new Vector3(x + (i % 5 * 1.01f), 0.5f + (i / 5 * 1.01f), 0f), wall.Transform);
            pieces.Add(PhysicsScene.Body(piece, kinematic: true));
            looks.Add(scene.Box("look" + i, piece.Transform.Position, Vector3.One, piece.Transform).Transform);
        }

        return (pieces, looks);
    }

    private static void Blow(List<RigidBody> pieces, float x)
    {
        BodyHierarchy.SetKinematic(pieces, false);
        foreach (var piece in pieces)
        {
            piece.AddExplosionForce(30f, new Vector3(x + 2f, 1f, -1f), 6f, 1f);
        }
    }
}
