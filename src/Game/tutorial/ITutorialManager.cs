using JellyReach.Engine;
using JellyReach.Engine.Content;

namespace VelmoraGames.Tutorial;

/// <summary>
/// Runs step-by-step tutorials: prepares and starts the unfinished steps of the current group, records each
/// finished step in the progress record it was given, and reports step and group completion. It also creates the
/// pointing hand on first request.
/// </summary>
/// <remarks>
/// <see cref="Init"/> is called only while the record's group is not past the configured groups; a record's group
/// must have a configured group under its key. Handlers that <see cref="Init"/> subscribes to the steps are never
/// unsubscribed: every call subscribes the unfinished steps again.
/// </remarks>
public abstract class ITutorialManager<Config, Container> : Component
    where Config : IGameConfig
    where Container : IManagersContainer<Config>
{
    /// <summary>The parent the hand is created under.</summary>
    public Transform? back;

    /// <summary>The template the hand is created from.</summary>
    public ITutorialsHand? tutorialsHand;

    public TutorialStateGroup[] tutorialGroups = Array.Empty<TutorialStateGroup>();

    /// <summary>The created hand, or none.</summary>
    protected ITutorialsHand? hand;

    /// <summary>Raised each time a prepared step reports completion, with the updated record.</summary>
    public event Action<TutorialStateData>? OnStateComplited;

    /// <summary>Raised right after <see cref="OnStateComplited"/> when that step finished its group.</summary>
    public event Action<TutorialStateData>? OnGroupComplited;

    /// <summary>The groups by key; built once.</summary>
    private Dictionary<int, TutorialStateGroup>? groups;

    /// <summary>The current group (none before <see cref="Init"/>).</summary>
    protected TutorialStateGroup? tutorialGroup;

    /// <summary>The progress record in use: the object passed to <see cref="Init"/>, changed in place.</summary>
    protected TutorialStateData? stateData;

    public int GetGroupsCount => tutorialGroups.Length;

    public Transform? GetBack => back;

    /// <summary>The hand, created under <see cref="back"/> at its world pose on the first request; none without a parent or a template.</summary>
    public ITutorialsHand? GetHand
    {
        get
        {
            if (hand is null && back.Exists() && tutorialsHand is not null && this.Exists())
            {
                var copy = Resources.Of(Host).Instantiate(tutorialsHand.SceneObject, back.Position, back.Rotation, back);
                hand = copy.GetComponent<ITutorialsHand>();
            }

            return hand;
        }
    }

    /// <summary>
    /// Makes <paramref name="stateData"/> the progress record, selects its group and prepares the group's
    /// unfinished steps; starts nothing.
    /// </summary>
    public virtual void Init(TutorialStateData stateData, Config gameConfig, Container container)
    {
        InitStates();
        this.stateData = stateData;
        tutorialGroup = groups![stateData.groupIndex];
        var progress = new GroupProgress(this, stateData.tutorialIndices.Count);
        var states = tutorialGroup.tutorialStates;
        for (var i = 0; i < states.Count; i++)
        {
            if (stateData.tutorialIndices.Contains(i))
            {
                continue;
            }

            states[i].Init(gameConfig, container);
            states[i].OnStateComplited += new StepHandler(progress, i).OnComplited;
        }
    }

    /// <summary>Hides the tutorial.</summary>
    public abstract void Hide();

    /// <summary>Starts every unfinished step of the current group, in list order; nothing before <see cref="Init"/>.</summary>
    public virtual void StartState()
    {
        if (tutorialGroup is null || stateData is null)
        {
            return;
        }

        var states = tutorialGroup.tutorialStates;
        for (var i = 0; i < states.Count; i++)
        {
            if (!stateData.tutorialIndices.Contains(i))
            {
                states[i].StartState();
            }
        }
    }

    private void InitStates()
    {
        if (groups is not null)
        {
            return;
        }

        groups = new Dictionary<int, TutorialStateGroup>(tutorialGroups.Length);
        foreach (var group in tutorialGroups)
        {
            groups[group.tutorialGroupIndex] = group;
        }
    }

    private void StepFinished(GroupProgress progress, int index)
    {
        progress.finished++;
        stateData!.tutorialIndices.Add(index);
        OnStateComplited?.Invoke(stateData);
        if (progress.finished == tutorialGroup!.tutorialStates.Count)
        {
            OnGroupComplited?.Invoke(stateData);
        }
    }

    /// <summary>The finished count of one <see cref="Init"/> call, shared by the handlers it subscribed.</summary>
    private sealed class GroupProgress(ITutorialManager<Config, Container> manager, int finished)
    {
        public readonly ITutorialManager<Config, Container> manager = manager;
        public int finished = finished;
    }

    /// <summary>A step's completion handler, bound to the step's position in its group.</summary>
    private sealed class StepHandler(GroupProgress progress, int index)
    {
        public void OnComplited() => progress.manager.StepFinished(progress, index);
    }
}
