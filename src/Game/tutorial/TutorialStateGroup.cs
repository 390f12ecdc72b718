namespace VelmoraGames.Tutorial;

/// <summary>
/// An ordered group of tutorial steps, configured in the scene. The groups carry the keys 0 to n − 1, one each; a
/// step's position in <see cref="tutorialStates"/> is its index in the saved progress.
/// </summary>
public class TutorialStateGroup
{
    public string name = "";

    /// <summary>The group's key.</summary>
    public int tutorialGroupIndex;

    public List<ITutorialState> tutorialStates = new();
}
