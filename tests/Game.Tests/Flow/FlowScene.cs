using System.Globalization;
using JellyReach.Engine;
using JellyReach.Engine.Storage;
using VelmoraGames;
using VelmoraGames.Data;
using VelmoraGames.GamePlay;
using VelmoraGames.Player;

namespace JellyReach.Game.Tests.Flow;

/// <summary>Level templates built in code: a root with a <see cref="LevelManager"/>, a friend and some enemies.</summary>
internal sealed class CodeLevels : ILevelTemplateSource
{
    private readonly EngineHost host;

    public CodeLevels(EngineHost host) => this.host = host;

    /// <summary>Level numbers that have a template.</summary>
    public readonly HashSet<int> Numbers = new() { 1, 2, 3 };

    /// <summary>Level numbers whose template lacks the <see cref="LevelManager"/>.</summary>
    public readonly HashSet<int> WithoutLevelManager = new();

    public int EnemiesPerLevel = 3;
    public int Releases;

    /// <summary>Spoils the first enemy of a level as it is built (level number → the change).</summary>
    public readonly Dictionary<int, Action<EnemyManager>> SpoilFirstEnemy = new();

    public bool Exists(string path) => Number(path) is int n && Numbers.Contains(n);

    public SceneObject? Instantiate(string path, Transform? parent)
    {
        if (Number(path) is not int n || !Numbers.Contains(n))
        {
            return null;
        }

        var root = SceneObject.CreateDetached(path[(path.LastIndexOf('/') + 1)..], host);
        if (!WithoutLevelManager.Contains(n))
        {
            root.AddComponent<LevelManager>();
        }

        var walls = SceneObject.CreateDetached("Walls", host);
        walls.Transform.SetParent(root.Transform, false);
        for (var i = 0; i < EnemiesPerLevel; i++)
        {
            var enemy = TestEnemy.Build(host, walls.Transform, "Enemy" + i, new System.Numerics.Vector3(10 * i, 0, 0));
            if (i == 0 && SpoilFirstEnemy.TryGetValue(n, out var spoil))
            {
                spoil(enemy);
            }
        }

        var friend = SceneObject.CreateDetached("Friend", host);
        var animator = friend.AddComponent<JellyReach.Engine.Rendering.Animator>();
        friend.AddComponent<FriendManager>().animator = animator;
        friend.Transform.SetParent(root.Transform, false);
        host.Attach(root, parent);
        return root;
    }

    public void ReleaseUnusedAssets() => Releases++;

    private static int? Number(string path) =>
        path.StartsWith("Levels/Room_", StringComparison.Ordinal) && int.TryParse(path["Levels/Room_".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
}

/// <summary>
/// A playable enemy built in code, without colliders: a body with an animated figure under it, and its patrol points
/// (4 units apart along X), kid and burst beside it under the given parent.
/// </summary>
internal static class TestEnemy
{
    public static EnemyManager Build(EngineHost host, Transform parent, string name, System.Numerics.Vector3 at)
    {
        SceneObject Child(string childName, Transform under, System.Numerics.Vector3 position)
        {
            var o = SceneObject.CreateDetached(childName, host);
            o.Transform.SetParent(under, false);
            o.Transform.LocalPosition = position;
            return o;
        }

        var enemyObject = Child(name, parent, at);
        var enemy = enemyObject.AddComponent<EnemyManager>();
        enemy.body = enemyObject.AddComponent<JellyReach.Engine.Physics.RigidBody>();
        enemy.ragdollBody = enemy.body;
        enemy.anim = Child("Figure", enemyObject.Transform, System.Numerics.Vector3.Zero).AddComponent<JellyReach.Engine.Rendering.AnimationPlayer>();
        enemy.point1 = Child(name + "Point1", parent, at).Transform;
        enemy.point2 = Child(name + "Point2", parent, at + new System.Numerics.Vector3(4, 0, 0)).Transform;
        enemy.kid = Child(name + "Kid", parent, at).Transform;
        enemy.hitEffect = Child(name + "Burst", parent, at).AddComponent<JellyReach.Engine.Rendering.ParticleEffect>();
        return enemy;
    }
}

/// <summary>
/// The game's scene built in code (managers, a recording main UI, the hero with one hittable part, the game manager
/// last), on a host whose scene loader rebuilds it on every reload. The game's process-wide statics (the live level,
/// the mine count and its handlers) are reset on construction and on disposal; everything else lives on the host.
/// </summary>
internal sealed class FlowScene : IDisposable
{
    public readonly EngineHost Host;
    public readonly GameConfig Config;
    public readonly CodeLevels Levels;
    public readonly LogCapture Log = new();
    public readonly PersistentStore Store = new();
    public int SceneLoads;

    public GameManager Game = null!;
    public GamePlayManager GamePlay = null!;
    public FakeMainUI UI = null!;
    public PlayerManager Hero = null!;
    public PlayerController Controller = null!;
    public PlayerInputManager Input = null!;
    public JellyReach.Engine.Rendering.ParticleEffect HitEffect = null!;
    public SceneObject HeroPart = null!;
    public RecordingAnalytics Analytics = null!;

    public FlowScene()
    {
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        MineManager.MinesCount = 0;

        Config = new GameConfig { maxLevels = 3 };
        Config.gamePlayConfig.coinsForLevelPass = 100;
        Config.gamePlayConfig.coinsForEnemy = 10;
        Config.playerProfileConfig.startCoins = 50;
        Config.playerProfileConfig.startHealt = 3;
        Config.vibrateConfig.strongClicks = 40;

        Host = GameBoot.CreateHost(new GameBootOptions { Store = Store });
        Levels = new CodeLevels(Host);
        Host.Services.Set<ILevelTemplateSource>(Levels);
        Host.SceneLoader = (h, _) => Build(h);
        Host.SceneLoaded += _ => SceneLoads++;
    }

    public void Start() => Host.LoadScene(0);

    public LevelManager Level => GameManager.levelManager!;

    public LevelResult Result => GamePlay.GetLevelResult;

    /// <summary>The record loaded for this scene life (shared by reference with the hero and the HUD).</summary>
    public PlayerData Player => Game.container.GetPlayerProfileManager.GetPlayerData;

    /// <summary>What the game flow reported to the executable.</summary>
    public GameRun Run => GameRun.Of(Host);

    public List<EnemyManager> Enemies => Level.SceneObject.GetComponentsInChildren<EnemyManager>();

    /// <summary>Runs whole frames of 1/60 s covering <paramref name="seconds"/>.</summary>
    public void RunSeconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds * 60f));

    /// <summary>The hero's part touches the level's friend.</summary>
    public void ReachFriend() => Level.friendManager!.Enter(HeroPart);

    public void Kill(int enemy) => Enemies[enemy].Destroyed();

    public void SaveLevelKey(int number) => Store.SetString("LevelKey", "{\"number\":" + number.ToString(CultureInfo.InvariantCulture) + "}");

    private void Build(EngineHost h)
    {
        var scene = SceneObject.CreateDetached("Scene", h);

        var hero = SceneObject.CreateDetached("Hero", h);
        hero.Transform.SetParent(scene.Transform, false);
        Input = hero.AddComponent<PlayerInputManager>();
        Controller = hero.AddComponent<PlayerController>();
        Controller.inputManager = Input;
        Controller.gameConfig = Config;
        // The controller starts the camera follower on its first frame.
        var camera = hero.AddComponent<PlayerCameraController>();
        camera.playerCamera = hero.Transform;
        camera.player = hero.Transform;
        Controller.cameraController = camera;
        HitEffect = hero.AddComponent<JellyReach.Engine.Rendering.ParticleEffect>();
        Hero = hero.AddComponent<PlayerManager>();
        Hero.playerController = Controller;
        Hero.hitEffect = HitEffect;
        HeroPart = SceneObject.CreateDetached("Body", h);
        HeroPart.Transform.SetParent(hero.Transform, false);
        var hit = HeroPart.AddComponent<PlayerHitManager>();
        hit.playerManager = Hero;
        hit.body = HeroPart.AddComponent<JellyReach.Engine.Physics.RigidBody>();

        var managers = SceneObject.CreateDetached("Managers", h);
        managers.Transform.SetParent(scene.Transform, false);
        GamePlay = managers.AddComponent<GamePlayManager>();
        GamePlay.playerManager = Hero;
        var container = managers.AddComponent<ManagersContainer>();
        container.gamePlayManager = GamePlay;
        container.dataManager = managers.AddComponent<PlumkoDataManager>();
        container.playerProfileManager = managers.AddComponent<PlumkoPlayerProfileManager>();
        UI = managers.AddComponent<FakeMainUI>();
        container.mainUI = UI;
        Analytics = managers.AddComponent<RecordingAnalytics>();

        var game = SceneObject.CreateDetached("GameManager", h);
        game.Transform.SetParent(scene.Transform, false);
        Game = game.AddComponent<GameManager>();
        Game.gameConfig = Config;
        Game.container = container;
        Game.simpleAnalytics = Analytics;

        h.Attach(scene);
    }

    public void Dispose()
    {
        Log.Dispose();
        GameManager.levelManager = null;
        MineManager.CleareMinesEvent();
        MineManager.MinesCount = 0;
        Host.Dispose();
    }
}
