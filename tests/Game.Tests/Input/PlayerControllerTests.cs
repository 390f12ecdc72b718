/*
 * Checks how PlayerController gathers its arms, hooks itself up to the input and keeps the chosen
 * control scheme in the store. Rig builds a detached hierarchy, sets the controller's references
 * and only then attaches it to the host, so the store and the button's state must be ready before
 * Rig is called. The tests then call the controller or click the button, and compare subscriber
 * counts, label, log and stored value.
 */
using JellyReach.Engine;
using JellyReach.Engine.Storage;
using JellyReach.Engine.UI;
using JellyReach.Game.Tests.Flow;
using VelmoraGames;

namespace JellyReach.Game.Tests.Input;

public sealed class PlayerControllerTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly PersistentStore store = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// The store must be registered before a rig is built, because the controller looks up the
    /// saved scheme while it is being set up.
    /// </summary>
    public PlayerControllerTests() => host.Services.Set(store);

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>A rig: controller and input on the root, an arm on the root, arms on children (one of them inactive).</summary>
    private (PlayerController controller, PlayerInputManager input, JellyManager[] arms) Rig(Button? button = null, TextLabel? text = null)
    {
        // Detached at first, so the references can be filled in and the children added before the
        // host sees the object.
        var root = SceneObject.CreateDetached("Rig", host);
        var input = root.AddComponent<PlayerInputManager>();
        var controller = root.AddComponent<PlayerController>();
        controller.inputManager = input;
        controller.controlButton = button;
        controller.controlText = text;
        // An arm reads its rest direction when it is created.
        JellyManager Arm(SceneObject o) => (JellyManager)o.AddComponent(new JellyManager { direction = o.Transform });
        var a0 = Arm(root);
        JellyManager Child(string name, SceneObject parent, bool active = true)
        {
            var o = SceneObject.CreateDetached(name, host);
            o.Transform.SetParent(parent.Transform, false);
            o.SetActive(active);
            return Arm(o);
        }

        var a1 = Child("Left", root);
        var a2 = Child("LeftTip", a1.SceneObject);
        // Left out of the returned array: being inactive, it must not be collected, and its place
        // before Right would show if it were.
        Child("Hidden", root, active: false);
        var a3 = Child("Right", root);
        host.Attach(root);
        // Parents come before their children and siblings keep their order: root, Left, LeftTip,
        // Right.
        return (controller, input, new[] { a0, a1, a2, a3 });
    }

    [Fact]
    public void TheArms_AreCollectedInHierarchyOrder_ActiveOnly()
    {
        var (controller, _, arms) = Rig();

        // Compares order as well as content, so a search that went level by level would fail, with
        // Right ahead of LeftTip.
        Assert.Equal(arms, controller.jellyManagers);
    }

    [Fact]
    public void StartControl_SubscribesOnce_AndStopControll_SwitchesControlOff()
    {
        var (controller, input, _) = Rig();

        controller.StartControl();
        // The second call must add nothing, otherwise each touch would be handled twice.
        controller.StartControl();
        Assert.Equal((1, 1, 1), (input.StartSubscriberCount, input.ControlSubscriberCount, input.EndSubscriberCount));
        Assert.True(controller.Enabled);

        controller.StopControll();
        Assert.Equal((0, 0, 0), (input.StartSubscriberCount, input.ControlSubscriberCount, input.EndSubscriberCount));
        Assert.False(controller.Enabled);
        Assert.False(input.Enabled);

        // Subscribed again, but the input stays off: play resumes only with a fresh rig.
        controller.StartControl();
        Assert.Equal(1, input.ControlSubscriberCount);
        Assert.False(input.Enabled);

        // The press that starts a level and the touch that ends it subscribe and unsubscribe without allocating.
        var before = GC.GetAllocatedBytesForCurrentThread();
        controller.StopControll();
        controller.StartControl();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each row gives the stored scheme, whether the button is active, the scheme after set-up, the
    /// label and the scheme after one click. A null stored value leaves the store empty, and a null
    /// label stands for "Control" with the initial scheme.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1, null, null)] // no stored value: scheme 1, a click goes to 2
    [InlineData(2, true, 2, "Control 2", 1)]
    [InlineData(1, true, 1, "Control 1", 2)]
    [InlineData(0, true, 0, "Control 0", 1)]
    [InlineData(2, false, 1, "", null)] // inactive button: the stored value is not read
    public void TheSchemeButton_ReadsAndCyclesTheStoredScheme(int? stored, bool buttonActive, int initial, string? label, int? afterClick)
    {
        if (stored is int v)
        {
            store.SetInt("ControlType", v);
        }

        var buttonObject = new SceneObject("ControlButton", host);
        var button = buttonObject.AddComponent<Button>();
        var text = buttonObject.AddComponent<TextLabel>();
        // Set before Rig, since the button's state during set-up decides whether the store is read
        // and a click handler added.
        buttonObject.SetActive(buttonActive);

        var (controller, _, _) = Rig(button, text);

        Assert.Equal(initial, controller.controlType);
        Assert.Equal(label ?? "Control " + initial, text.Text);
        // Reading the scheme leaves this warning in the log, so its absence shows that the store
        // was not read for an inactive button.
        Assert.Equal(buttonActive, log.Has("WARNING: ControlType"));
        if (!buttonActive)
        {
            // No handler was added: a click once the button shows changes nothing.
            buttonObject.SetActive(true);
            button.Click();
            Assert.Equal(initial, controller.controlType);
            return;
        }

        // Only the row without a stored value gets here with a null, and its scheme 1 goes to 2.
        var expected = afterClick ?? 2;
        button.Click();
        Assert.Equal(expected, controller.controlType);
        Assert.Equal(expected, store.GetInt("ControlType"));
        Assert.Equal("Control " + expected, text.Text);
        button.Click();
        // A second click shows the cycle: 2 goes back to 1 and 1 goes on to 2, so a stored 0 runs
        // 0, 1, 2 and is not met again.
        Assert.Equal(expected == 2 ? 1 : 2, controller.controlType);
    }

    [Fact]
    public void WithoutASchemeButton_TheDefaultSchemeIsUsedWhateverIsStored()
    {
        // Differs from the default of 1, so a controller that read the store would be found out.
        store.SetInt("ControlType", 2);

        var (controller, _, _) = Rig();

        Assert.Equal(1, controller.controlType);
        Assert.False(log.Has("WARNING: ControlType"));
    }
}
