namespace VelmoraGames.Tutorial;

/// <summary>Tutorial progress, stored as JSON under "TutorialState": the current group and the finished steps in it.</summary>
public class TutorialStateData
{
    public int groupIndex;

    /// <summary>Positions, in the current group's step list, of the finished steps, in the order they finished.</summary>
    public List<int> tutorialIndices = new();

    public bool IsComplited(int groupsCount) => groupIndex >= groupsCount;

    /// <summary>A new record for the next group with no finished steps; this one is unchanged.</summary>
    public TutorialStateData GetNext() => new() { groupIndex = groupIndex + 1 };
}
