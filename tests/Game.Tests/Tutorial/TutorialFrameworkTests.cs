/*
 * Drives the tutorial manager with small counting steps instead of the game's own, on a host whose
 * scene loader does nothing. A test configures groups, passes a progress record to Init, calls
 * StartState and then completes steps by hand. Init prepares the steps the record does not list,
 * StartState starts them, and each completion adds the step's index to the record before the
 * notifications go out. Those are kept as strings in one list, so their order can be checked too.
 * The remaining tests cover the progress record alone and the creation of the hand.
 */
using System.Numerics;
using JellyReach.Engine;
using JellyReach.Engine.Content;
using VelmoraGames;
using VelmoraGames.Tutorial;

namespace JellyReach.Game.Tests.Tutorial;

/// <summary>The tutorial manager's bookkeeping: which steps it prepares and starts, the saved progress and its two notifications.</summary>
public sealed class TutorialFrameworkTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly List<string> events = new();
    private readonly Manager manager;
    private readonly GameConfig config = new();
    private readonly ManagersContainer container;

    public TutorialFrameworkTests()
    {
        host.SceneLoader = static (_, _) => { };
        host.LoadScene(0);
        var managers = new SceneObject("Managers", host);
        container = managers.AddComponent<ManagersContainer>();
        manager = managers.AddComponent<Manager>();
        // The indices are turned into text at the moment of the event, because the record's list
        // keeps growing and a stored reference would show later values.
        manager.OnStateComplited += s => events.Add("state " + string.Join(",", s.tutorialIndices));
        manager.OnGroupComplited += s => events.Add("group " + s.groupIndex);
    }

    public void Dispose() => host.Dispose();

    private sealed class Manager : ITutorialManager<GameConfig, IManagersContainer<GameConfig>>
    {
        public override void Hide()
        {
        }
    }

    /// <summary>
    /// Counts how often the manager prepares and starts it, and finishes when the test says so.
    /// Complete has to live in this class, since an event can be raised only from inside the type
    /// that declares it.
    /// </summary>
    private sealed class Step : ITutorialState
    {
        public int Inits;
        public int Starts;

        public override event Action? OnStateComplited;

        public void Complete() => OnStateComplited?.Invoke();

        public override void Init<C, K>(C gameConfig, K container) => Inits++;

        public override void StartState() => Starts++;

        public override bool IsForceTutorial() => false;

        public override bool IsReadyOnStart() => true;

        protected override void ShowHand(Vector3 position)
        {
        }

        protected override void HideHand()
        {
        }
    }

    private sealed class Hand : ITutorialsHand
    {
    }

    /// <summary>Configures groups 0..n−1 with the given numbers of steps; returns the steps by group.</summary>
    private Step[][] Groups(params int[] stepCounts)
    {
        // Indexed by group, then by step. These references stay valid if a test reorders the
        // manager's own array.
        var steps = new Step[stepCounts.Length][];
        manager.tutorialGroups = new TutorialStateGroup[stepCounts.Length];
        for (var g = 0; g < stepCounts.Length; g++)
        {
            // ToArray runs the query once. Left lazy, it would create new scene objects on each
            // enumeration, and the steps a test completes would not be those the manager holds.
            steps[g] = Enumerable.Range(0, stepCounts[g]).Select(i => new SceneObject($"Step{g}.{i}", host).AddComponent<Step>()).ToArray();
            manager.tutorialGroups[g] = new TutorialStateGroup { name = "g" + g, tutorialGroupIndex = g, tutorialStates = steps[g].Cast<ITutorialState>().ToList() };
        }

        return steps;
    }

    [Fact]
    public void AFreshGroup_PreparesAndStartsEveryStep_AndFinishesWhenTheLastOneDoes_InAnyOrder()
    {
        var steps = Groups(3)[0];
        var state = new TutorialStateData();

        manager.Init(state, config, container);
        // Preparing and starting are separate phases: after Init each step has one Init and no
        // start.
        Assert.All(steps, s => Assert.Equal((1, 0), (s.Inits, s.Starts)));
        manager.StartState();
        Assert.All(steps, s => Assert.Equal(1, s.Starts));

        // Completed as 2, 0, 1 to show that order does not matter. The indices are kept in order
        // of completion, not sorted, and the group's notification follows the last step's own.
        steps[2].Complete();
        steps[0].Complete();
        Assert.Equal(new[] { "state 2", "state 2,0" }, events);
        steps[1].Complete();

        Assert.Equal(new[] { "state 2", "state 2,0", "state 2,0,1", "group 0" }, events);
        // The manager writes into the very record it was given, so the caller can read progress
        // from it.
        Assert.Equal(new[] { 2, 0, 1 }, state.tutorialIndices);
    }

    [Fact]
    public void SavedProgress_PreparesAndStartsOnlyTheUnfinishedStep_WhichThenFinishesTheGroup()
    {
        var steps = Groups(3)[0];
        // Steps 0 and 2 are already done, which leaves step 1. Finishing it appends to the saved
        // list, giving 0,2,1.
        var state = new TutorialStateData { tutorialIndices = new List<int> { 0, 2 } };

        manager.Init(state, config, container);
        manager.StartState();

        Assert.Equal(new[] { (0, 0), (1, 1), (0, 0) }, steps.Select(s => (s.Inits, s.Starts)));
        steps[1].Complete();
        Assert.Equal(new[] { "state 0,2,1", "group 0" }, events);
    }

    [Fact]
    public void AGroupWhoseStepsAreAllDone_PreparesAndStartsNothing_AndStaysQuiet()
    {
        var steps = Groups(2)[0];
        manager.Init(new TutorialStateData { tutorialIndices = new List<int> { 1, 0 } }, config, container);
        manager.StartState();
        // Completing a step that the record already lists must not announce it, or the group, a
        // second time.
        steps[0].Complete();

        Assert.All(steps, s => Assert.Equal((0, 0), (s.Inits, s.Starts)));
        Assert.Empty(events);
    }

    [Fact]
    public void TheSecondGroup_IsChosenByTheRecordsGroupKey_NotByItsPlaceInTheArray()
    {
        var steps = Groups(1, 2);
        (manager.tutorialGroups[0], manager.tutorialGroups[1]) = (manager.tutorialGroups[1], manager.tutorialGroups[0]);

        // The array has just been swapped, so key 1 now sits at position 0. Choosing by position
        // would start the one-step group and fail the checks below.
        manager.Init(new TutorialStateData { groupIndex = 1 }, config, container);
        manager.StartState();

        Assert.Equal(0, steps[0][0].Starts);
        Assert.All(steps[1], s => Assert.Equal(1, s.Starts));
        steps[1][1].Complete();
        steps[1][0].Complete();
        Assert.Equal(new[] { "state 1", "state 1,0", "group 1" }, events);
    }

    [Fact]
    public void StartState_BeforeInit_StartsNothing()
    {
        var steps = Groups(2)[0];
        // With no record given yet, the call has to do nothing and must not throw.
        manager.StartState();
        Assert.All(steps, s => Assert.Equal(0, s.Starts));
    }

    /// <summary>
    /// Group indices count from 0, so with 3 groups index 2 is the last one and still open, while 3
    /// is past the end. With no groups at all, index 0 is already past it.
    /// </summary>
    [Theory]
    [InlineData(2, 3, false)]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, true)]
    [InlineData(0, 0, true)]
    public void IsComplited_WhenTheGroupIsPastTheConfiguredOnes(int group, int groupsCount, bool complited) =>
        Assert.Equal(complited, new TutorialStateData { groupIndex = group }.IsComplited(groupsCount));

    [Fact]
    public void GetNext_StartsTheNextGroupEmpty_AndLeavesTheRecordItWasCalledOnAlone()
    {
        var state = new TutorialStateData { groupIndex = 1, tutorialIndices = new List<int> { 0, 1 } };
        var next = state.GetNext();

        Assert.Equal((2, 0), (next.groupIndex, next.tutorialIndices.Count));
        Assert.Equal(1, state.groupIndex);
        Assert.Equal(new[] { 0, 1 }, state.tutorialIndices);
        // Sharing one list would let steps finished in the new group show up in the old record.
        Assert.NotSame(state.tutorialIndices, next.tutorialIndices);
    }

    [Fact]
    public void GetHand_CreatesOneHandUnderTheParentAtItsPose_AndNoneWithoutAParentOrATemplate()
    {
        new ContentLibrary(ContentLibrary.DefaultDirectory).Install(host);
        // The template is made detached, so it is not itself the hand under the parent.
        var template = SceneObject.CreateDetached("HandTemplate", host).AddComponent<Hand>();
        Assert.Null(manager.GetHand);

        manager.tutorialsHand = template;
        // A template without a parent still gives nothing; the hand appears once both are set.
        Assert.Null(manager.GetHand);

        var back = new SceneObject("Back", host).Transform;
        // Moved away from the origin so that a hand left at the default position would fail the
        // pose check.
        back.Position = new Vector3(3, 4, 0);
        manager.back = back;
        var hand = manager.GetHand;

        Assert.NotNull(hand);
        Assert.NotSame(template, hand);
        // Reading the property again must return the same hand. The single child checked at the
        // end confirms that repeated reads did not add more.
        Assert.Same(hand, manager.GetHand);
        Assert.Same(back, hand!.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), hand.Transform.Position);
        Assert.Single(back.Children);
    }
}
