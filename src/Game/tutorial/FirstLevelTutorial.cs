using System.Globalization;
using JellyReach.Engine;

namespace VelmoraGames.Tutorial;

/// <summary>
/// The tutorial of the first level: its groups teach the drag and then the grip on the ceiling, each step with the
/// pointing hand. It runs only on its own level; elsewhere <see cref="Init"/> prepares nothing.
/// </summary>
/// <remarks>
/// Saved progress comes from outside the game's control, so <see cref="Init"/> mends a record that cannot be
/// played: a group that does not exist starts the tutorial over, step positions outside the group or repeated are
/// dropped, and a group whose steps are all done moves on to the next one. Each mend writes a warning.
/// </remarks>
public class FirstLevelTutorial : ITutorialManager<GameConfig, IManagersContainer<GameConfig>>
{
    /// <summary>The level this tutorial belongs to.</summary>
    public int level = 1;

    /// <summary>True once <see cref="Init"/> prepared a group in this scene life.</summary>
    public bool IsRunning => tutorialGroup is not null;

    public override void Init(TutorialStateData stateData, GameConfig gameConfig, IManagersContainer<GameConfig> container)
    {
        if (GameManager.levelManager is not { } live || live.GetLevelData.number != level)
        {
            return;
        }

        Mend(stateData);
        if (stateData.IsComplited(GetGroupsCount))
        {
            return;
        }

        base.Init(stateData, gameConfig, container);
    }

    /// <summary>Hides the hand.</summary>
    public override void Hide()
    {
        if (hand is TutorialHand h)
        {
            h.Hide();
        }
    }

    private void Mend(TutorialStateData stateData)
    {
        while (!stateData.IsComplited(GetGroupsCount))
        {
            var group = Find(stateData.groupIndex);
            if (group is null)
            {
                Log.Warning($"Stored \"TutorialState\" names tutorial group {Text(stateData.groupIndex)}, which does not exist; the tutorial starts over.");
                stateData.groupIndex = 0;
                stateData.tutorialIndices.Clear();
                continue;
            }

            var count = group.tutorialStates.Count;
            var indices = stateData.tutorialIndices;
            var kept = indices.Where((index, at) => index >= 0 && index < count && indices.IndexOf(index) == at).ToList();
            if (kept.Count != indices.Count)
            {
                Log.Warning($"Stored \"TutorialState\" lists steps [{string.Join(",", indices)}] for tutorial group {Text(stateData.groupIndex)} of {Text(count)} steps; kept [{string.Join(",", kept)}].");
                indices.Clear();
                indices.AddRange(kept);
            }

            if (indices.Count < count)
            {
                return;
            }

            stateData.groupIndex++;
            indices.Clear();
        }
    }

    private TutorialStateGroup? Find(int key)
    {
        foreach (var group in tutorialGroups)
        {
            if (group.tutorialGroupIndex == key)
            {
                return group;
            }
        }

        return null;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
