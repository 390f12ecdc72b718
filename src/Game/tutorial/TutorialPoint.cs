using JellyReach.Engine;

namespace VelmoraGames.Tutorial;

/// <summary>
/// A spot in a level that a tutorial step points the hand at (its object's position), and the object whose grip
/// the step waits for.
/// </summary>
public class TutorialPoint : Component
{
    /// <summary>The name steps look the spot up by ("ceiling").</summary>
    public string key = "";

    /// <summary>The object an arm must grip (itself or anything below it).</summary>
    public SceneObject? target;

    /// <summary>The live level's spot with this key, or none.</summary>
    public static TutorialPoint? Find(string key)
    {
        if (GameManager.levelManager is not { } level || !level.Exists())
        {
            return null;
        }

        foreach (var point in level.SceneObject.GetComponentsInChildren<TutorialPoint>())
        {
            if (point.key == key)
            {
                return point;
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="o"/> is the target or lies below it.</summary>
    public bool Holds(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, target))
            {
                return true;
            }
        }

        return false;
    }
}
