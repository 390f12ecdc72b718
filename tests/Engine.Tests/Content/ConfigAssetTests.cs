/*
 * Tests how config assets, textures and templates are loaded, shared and released by the content
 * library. Fixture builds a small in-memory set of content whose texture loader and unloader write
 * to the two lists passed in, so a test can count real loads and see when an unload happens.
 * Sharing is checked by reference identity: the same path must give the same instance, and a new
 * instance after a release proves that the old one was dropped.
 */
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Tests.Content;

public sealed class ConfigAssetTests
{
    /// <summary>
    /// The lists belong to the caller and fill up as the test runs; the caller disposes the
    /// returned fixture.
    /// </summary>
    private static ContentFixture Fixture(List<string> loads, List<string> unloads)
    {
        // Root and Sub refer to each other, so loading either one brings in both. References
        // appear both as a bare path and as an "asset" object, and Sub nests its values under
        // "fields" while Spare keeps them flat, so both spellings are exercised.
        var fx = new ContentFixture(
            ("Configs/Root.json", """
                {
                  "type": "ContentRootConfig",
                  "maxLevels": 12,
                  "sub": { "asset": "Configs/Sub" },
                  "more": ["Configs/Sub", { "type": "ContentSubConfig", "coins": 1 }],
                }
                """),
            ("Configs/Sub.json", """{ "type": "ContentSubConfig", "fields": { "coins": 10, "icon": { "asset": "Textures/Coin" }, "back": "Configs/Root" } }"""),
            ("Configs/Spare.json", """{ "type": "ContentSubConfig", "coins": 3, "icon": "Textures/Spare" }"""),
            ("Textures/Coin.tex", "coin"),
            ("Textures/Spare.tex", "spare"),
            ("Pieces/Lamp.json", """
                { "name": "Lamp", "components": [
                  { "type": "ContentConfigUser", "sub": "Configs/Sub", "texture": { "asset": "Textures/Coin" } },
                ] }
                """),
            ("Scenes/Main.json", """
                { "objects": [
                  { "name": "One", "components": [{ "type": "ContentConfigUser", "root": { "asset": "Configs/Root" } }] },
                  { "name": "Two", "components": [{ "type": "ContentConfigUser", "root": "Configs/Root", "sub": "Configs/Sub" }] },
                ] }
                """));
        // Loads are recorded by file name ("Textures/Coin.tex") but unloads by the texture's text
        // ("coin"), which is why the tests compare different strings for the two.
        fx.Library.RegisterAssetType(new[] { ".tex" }, f =>
        {
            loads.Add(f.File);
            return new ContentTexture(File.ReadAllText(f.FullPath));
        }, t => unloads.Add(t.Text));
        return fx;
    }

    [Fact]
    public void AnAsset_IsLoadedOncePerPath_AndSharedByEveryObjectAndAssetThatRefersToIt()
    {
        var loads = new List<string>();
        using var fx = Fixture(loads, new List<string>());

        fx.Host.LoadScene(0);

        var users = fx.Host.Scene.Roots.Select(r => r.GetComponent<ContentConfigUser>()!).ToList();
        var root = users[0].root!;
        Assert.Same(root, users[1].root);
        Assert.Same(root.sub, users[1].sub);
        Assert.Same(root.sub, root.more[0]);
        // Closes the cycle: Sub's "back" must be the Root that led to it, not a second copy.
        Assert.Same(root, root.sub!.back);
        Assert.Same(root.sub, fx.Library.Load<ContentSubConfig>("Configs/Sub"));
        Assert.Same(root, Resources.Of(fx.Host).Load<ContentRootConfig>("Configs/Root"));
        // 12 comes from Root, 10 from Sub's nested "fields", and 1 from the config written inline
        // in "more".
        Assert.Equal((12, 10, 1), (root.maxLevels, root.sub!.GetCoins, root.more[1].coins));
        Assert.Equal("Configs/Sub", root.sub.AssetPath);
        // An inline config has no file of its own, hence no path.
        Assert.Null(root.more[1].AssetPath);
        Assert.Equal("coin", root.sub.icon!.Text);
        // Sub is named many times, yet its texture loads once; Spare's never loads because nothing
        // here names it.
        Assert.Equal(new[] { "Textures/Coin.tex" }, loads);
    }

    [Fact]
    public void AnAssetOfTheWrongType_IsRefusedWhereItIsNamed()
    {
        using var fx = Fixture(new List<string>(), new List<string>());
        fx.Write("Pieces/Wrong.json", """{ "components": [{ "type": "ContentConfigUser", "root": "Configs/Sub" }] }""");

        var e = Assert.Throws<ContentException>(() => fx.Library.LoadTemplate("Pieces/Wrong"));

        Assert.Equal("Pieces/Wrong.json", e.File);
        // The place is the path inside the JSON to the faulty reference, not to the asset it
        // names.
        Assert.Equal("components[0].root", e.Place);
        Assert.Contains("\"Configs/Sub\" is a ContentSubConfig, but a ContentRootConfig is needed", e.Problem);
    }

    [Fact]
    public void ReleaseUnusedAssets_DropsWhatNoLiveObjectUses_AndUnloadsAfterTheFrameDestroys()
    {
        var loads = new List<string>();
        var unloads = new List<string>();
        using var fx = Fixture(loads, unloads);
        var lamp = fx.Library.Instantiate(fx.Library.LoadTemplate("Pieces/Lamp"));
        var sub = fx.Library.Load<ContentSubConfig>("Configs/Sub");
        // A local variable doesn't count as a use: Spare is released although the test still holds
        // it.
        var spare = fx.Library.Load<ContentSubConfig>("Configs/Spare");

        // The lamp uses Sub (and through it the coin texture); nothing live uses Spare, its texture or the template.
        Assert.Equal(3, fx.Library.ReleaseUnusedAssets());
        Assert.Same(sub, fx.Library.Load<ContentSubConfig>("Configs/Sub"));
        // This reload creates a second Spare and texture, again used by nothing live, which the
        // later release drops too.
        Assert.NotSame(spare, fx.Library.Load<ContentSubConfig>("Configs/Spare"));
        Assert.Empty(unloads);
        fx.Host.RunFrame(1f / 60f);
        Assert.Equal(new[] { "spare" }, unloads);

        // A destroy takes effect at the end of the frame, yet a release right after it already lets the lamp's assets go.
        SceneObject.Destroy(lamp);
        fx.Library.ReleaseUnusedAssets();
        Assert.NotSame(sub, fx.Library.Load<ContentSubConfig>("Configs/Sub"));
        fx.Host.RunFrame(1f / 60f);
        // Sorted, so the order of unloads within a frame doesn't matter. "spare" appears twice,
        // once for each copy.
        Assert.Equal(new[] { "coin", "spare", "spare" }, unloads.Order());
        // Coin and Spare, then each once more after its release.
        Assert.Equal(4, loads.Count);
    }

    [Fact]
    public void ATemplateReferencedByALiveObject_IsKeptByARelease()
    {
        using var fx = new ContentFixture(
            ("Pieces/Panel.json", """{ "components": [{ "type": "ContentConfigUser", "sub": "Configs/Sub" }] }"""),
            ("Configs/Sub.json", """{ "type": "ContentSubConfig" }"""),
            ("Scenes/Main.json", """{ "objects": [{ "components": [{ "type": "ContentSpawner", "panel": { "template": "Pieces/Panel" } }] }] }"""));
        fx.Host.LoadScene(0);
        var template = fx.Library.LoadTemplate("Pieces/Panel");
        // Only the template leads to this Sub, so its survival shows that a kept template keeps
        // its assets as well.
        var sub = template.Root.GetComponent<ContentConfigUser>()!.sub;

        Assert.Equal(0, fx.Library.ReleaseUnusedAssets());

        Assert.Same(template, fx.Library.LoadTemplate("Pieces/Panel"));
        Assert.Same(sub, fx.Library.Load<ContentSubConfig>("Configs/Sub"));
    }
}
