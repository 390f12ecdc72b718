using System.Text;
using JellyReach.Engine;
using JellyReach.Engine.Content;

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

    private static string PathOf(SceneObject o)
    {
        var names = new StringBuilder(o.Name);
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            names.Insert(0, t.SceneObject.Name + "/");
        }

        return names.ToString();
    }
}
