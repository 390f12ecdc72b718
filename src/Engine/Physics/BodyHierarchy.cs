namespace JellyReach.Engine.Physics;

/// <summary>
/// The rigid bodies of a whole hierarchy, switched together: a character held kinematic while code animates it and let
/// go as a ragdoll, a wall of pieces that blows apart, a prop that drops when cut loose.
/// </summary>
public static class BodyHierarchy
{
    /// <summary>
    /// Adds every active rigid body in <paramref name="root"/>'s hierarchy, <paramref name="root"/> included, to
    /// <paramref name="into"/>, parents before children. Disabled bodies are included (they are switched too and keep
    /// the setting for when they come on); bodies on inactive objects are not.
    /// </summary>
    public static void Collect(SceneObject root, List<RigidBody> into) => root.GetComponentsInChildren(into);

    /// <summary>
    /// Makes every body in <paramref name="bodies"/> kinematic (moved only by code, through its transform) or dynamic
    /// (simulated). A body made dynamic starts at rest from where its transform is now, awake, even if it stood still
    /// long enough as a kinematic body to be put to sleep, and the joints between the bodies take the pose they are let
    /// go in as their rest pose; a body made kinematic stops and stays where it is until code moves it.
    /// </summary>
    public static void SetKinematic(IReadOnlyList<RigidBody> bodies, bool kinematic)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Exists())
            {
                bodies[i].IsKinematic = kinematic;
            }
        }
    }

    /// <summary>Switches every active rigid body in <paramref name="root"/>'s hierarchy (see <see cref="SetKinematic(IReadOnlyList{RigidBody}, bool)"/>).</summary>
    public static void SetKinematic(SceneObject root, bool kinematic)
    {
        var bodies = new List<RigidBody>();
        Collect(root, bodies);
        SetKinematic(bodies, kinematic);
    }
}
