using System.Text;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using VelmoraGames.GamePlay;

namespace VelmoraGames;

/// <summary>
/// A level component that can tell from its own settings that it cannot work (a mine with no wall trigger, a
/// slider with nothing to slide). Levels are checked when they load, so such a fault stops the load with a message
/// instead of showing up, or not, in play.
/// </summary>
public interface ILevelContentCheck
{
    /// <summary>What is wrong with this component's settings, or null when nothing is.</summary>
    string? FindContentProblem();
}

/// <summary>Checks a level's objects before it comes alive.</summary>
public static class LevelContentCheck
{
    /// <summary>
    /// Throws a <see cref="ContentException"/> naming <paramref name="file"/>, the object (by its path of names from
    /// the level's top object) and the fault of the first component under <paramref name="root"/> that reports one.
    /// </summary>
    public static void Check(SceneObject root, string file)
    {
        if (FirstProblem(root) is { } fault)
        {
            throw new ContentException(file, null, null, $"the object \"{fault.Path}\": {fault.Component.GetType().Name} {fault.Problem}");
        }
    }

    /// <summary>The first fault under <paramref name="root"/> (inactive objects included), in hierarchy order, or null.</summary>
    public static (string Path, Component Component, string Problem)? FirstProblem(SceneObject root)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILevelContentCheck checkable && checkable.FindContentProblem() is { } problem)
            {
                return (PathOf(root), components[i], problem);
            }
        }

        var children = root.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FirstProblem(children[i].SceneObject) is { } fault)
            {
                return fault;
            }
        }

        return null;
    }

    /// <summary>
    /// The first enemy of <paramref name="level"/> (inactive ones included) that cannot be played as authored, as a
    /// message naming <paramref name="levelFile"/>, the enemy's object (its path below the level root) and the fault;
    /// null when every enemy is sound. Run on the live level, where the patrol points stand where they will be played.
    /// </summary>
    public static string? FindUnplayableEnemy(SceneObject level, string levelFile)
    {
        var enemies = new List<EnemyManager>();
        level.GetComponentsInChildren(enemies, includeInactive: true);
        foreach (var enemy in enemies)
        {
            if (enemy.AuthoringProblem() is { } problem)
            {
                return $"Level file \"{levelFile}\": the enemy \"{PathOf(enemy.SceneObject, level.Transform)}\" cannot be played: {problem}.";
            }
        }

        return null;
    }

    /// <summary>The names from the top object (or from below <paramref name="below"/>) down to <paramref name="o"/>, joined by "/".</summary>
    private static string PathOf(SceneObject o, Transform? below = null)
    {
        var names = new StringBuilder(o.Name);
        for (var t = o.Transform.Parent; t is not null && t != below; t = t.Parent)
        {
            names.Insert(0, t.SceneObject.Name + "/");
        }

        return names.ToString();
    }
}
