using System.Numerics;
using JellyReach.Engine.Rendering;
using JellyReach.Engine.UI;
using Image = JellyReach.Engine.UI.Image;

namespace JellyReach.Engine.Tests.UI;

public sealed class SteadyStateTests
{
    [Fact]
    public void ScreensLaidOutOnlyWhenSomethingChanged_FollowEveryMoveShowHideAndResize()
    {
        // A frame lays the screens out again only after a change that can move or show something: each kind of
        // change must still reach the very next frame.
        using var s = new UITestScene();
        var a = s.Add<Image>("A", new(0f, 0f), new(0.2f, 0.1f), Vector2.Zero, Vector2.Zero);
        var b = s.Add<Image>("B", new(0.5f, 0.5f), new(0.7f, 0.6f), Vector2.Zero, Vector2.Zero);
        b.SceneObject.SetActive(false);
        var nowhere = new Vector2(-10, -10);
        s.Frame(nowhere, down: false);
        Assert.Same(a, s.UI.Raycast(new Vector2(50, 50)));
        Assert.Null(s.UI.Raycast(new Vector2(320, 530)));

        // Shown.
        b.SceneObject.SetActive(true);
        s.Frame(nowhere, down: false);
        Assert.Same(b, s.UI.Raycast(new Vector2(320, 530)));

        // Moved by writing its transform, as tweens do.
        b.Transform.LocalPosition += new Vector3(0f, -300f, 0f);
        s.Frame(nowhere, down: false);
        Assert.Null(s.UI.Raycast(new Vector2(320, 530)));
        Assert.Same(b, s.UI.Raycast(new Vector2(320, 530 - 300 * 0.5f)));

        // Switched off (the component, not the object).
        a.Enabled = false;
        s.Frame(nowhere, down: false);
        Assert.DoesNotContain(a, s.UI.DrawList);

        // The screen resized: the canvas fits itself again.
        Screen.Of(s.Host).SetSize(1080, 1920);
        s.Frame(nowhere, down: false);
        Assert.Same(b, s.UI.Raycast(new Vector2(640, 1060 - 300)));

        // Only a canvas's sort order: a canvas made later covers B until it is sorted below.
        var over = new SceneObject("Over", s.Host).AddComponent<Canvas>();
        var cover = s.Add<Image>("Cover", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, over.Transform);
        s.Frame(nowhere, down: false);
        Assert.Same(cover, s.UI.Raycast(new Vector2(640, 1060 - 300)));
        over.SortOrder = -1;
        s.Frame(nowhere, down: false);
        Assert.Same(b, s.UI.Raycast(new Vector2(640, 1060 - 300)));

        // Nothing changed: the same elements are drawn frame after frame.
        var drawn = s.UI.DrawList.ToArray();
        for (var f = 0; f < 5; f++)
        {
            s.Frame(nowhere, down: false);
            Assert.Equal(drawn, s.UI.DrawList);
        }
    }

    [Fact]
    public void FramesWithScreensEffectsAndADraggedPointer_AllocateNothingWithoutAWindow()
    {
        using var s = new UITestScene();
        var clicks = 0;
        void Clicked() => clicks++;
        for (var i = 0; i < 10; i++)
        {
            var img = s.Add<Image>("Bar " + i, new(0.1f, i * 0.1f), new(0.9f, i * 0.1f + 0.08f), Vector2.Zero, Vector2.Zero);
            img.Type = ImageType.Filled;
            img.SceneObject.AddComponent<Button>().OnClick += Clicked;
            s.Add<TextLabel>("Label " + i, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, img.Transform).Text = "Level " + i;
        }

        var fx = new SceneObject("Sparks", s.Host).AddComponent<ParticleEffect>();
        fx.Loop = true;
        fx.EmissionRate = 50;
        var friend = new SceneObject("Friend", s.Host).AddComponent<Animator>();
        var mesh = PrimitiveMeshes.Sphere();
        var ball = new SceneObject("Ball", s.Host);
        ball.AddComponent<MeshFilter>().SharedMesh = mesh;
        ball.AddComponent<MeshRenderer>();

        void Frame(int f)
        {
            // Tap somewhere new every 20 frames (held for 15); the mesh changes every frame.
            var spot = f / 20;
            s.Frame(new Vector2(100 + spot * 37 % 300, 20 + spot * 97 % 900), down: f % 20 < 15);
            mesh.Vertices[0] += new Vector3(0.001f, 0, 0);
            mesh.MarkVerticesChanged();
            if (f % 40 == 0)
            {
                friend.SetTrigger("happy");
            }
        }

        for (var f = 0; f < 60; f++)
        {
            Frame(f);
        }

        var clicksBefore = clicks;
        var sample = JellyReach.Engine.Hosting.AllocationMeter.Measure(240, f => Frame(60 + f));
        Assert.True(sample.IsSteady, sample.ToString());
        Assert.True(clicks > clicksBefore, "the pointer never clicked a bar: the frames did not exercise the screens");
        Assert.True(fx.IsAlive, "the particle effect stopped");
    }
}
