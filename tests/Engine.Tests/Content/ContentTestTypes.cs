using System.Numerics;
using JellyReach.Engine.Content;

namespace JellyReach.Engine.Tests.Content;

/// <summary>Collects what test components report, per host (tests run in parallel).</summary>
internal sealed class CreationLog : EngineSystem
{
    public List<string> Entries { get; } = new();
}

/// <summary>Logs its creation with what it could see at that moment.</summary>
public sealed class ContentProbe : Component
{
    public string label = "";
    public ContentProbe? other;
    public int rootsSeenAtCreation = -1;
    public bool wasCreated;

    protected internal override void OnCreated()
    {
        wasCreated = true;
        rootsSeenAtCreation = Host.Scene.Roots.Count;
        Host.GetSystem<CreationLog>()?.Entries.Add(other is null ? label : $"{label}->{other.label}");
    }
}

/// <summary>Like a level root: finds a probe below itself when created.</summary>
public sealed class ContentRootProbe : Component
{
    public ContentProbe? foundAtCreation;

    protected internal override void OnCreated() => foundAtCreation = SceneObject.GetComponentInChildren<ContentProbe>();
}

public enum ContentMode
{
    Slow,
    Fast,
}

[Flags]
public enum ContentFlags
{
    None = 0,
    A = 1,
    B = 2,
    C = 4,
}

public sealed class ContentSettings
{
    public static readonly ContentSettings Shared = new();

    public int a = 7;
    public string b = "b";
    public List<int> values = new() { 1 };
}

public struct ContentPair
{
    public float x;
    public Transform? at;
}

public struct ContentColor
{
    public float r;
    public float g;
    public float b;
    public float a;

    public ContentColor(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }
}

/// <summary>One field of every kind content can set.</summary>
public sealed class ContentFields : Component
{
    public int count;
    public float speed;
    public double precise;
    public bool flag;
    public string? title;
    public long big;
    public byte small;
    public ContentMode mode;
    public ContentFlags flags;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q = Quaternion.Identity;
    public LayerMask mask;
    public int[]? numbers;
    public List<Vector3>? points;
    public List<string> words = new();
    public ContentSettings settings = ContentSettings.Shared;
    public ContentPair pair;
    public ContentColor tint;
    public KeyframedCurve? curve;
    public int? maybe = 5;
    public CurveKey key;
#pragma warning disable CS0649 // set by content
    private float _radius;
#pragma warning restore CS0649

    public int Level { get; private set; }

    public float Radius => _radius;
}

/// <summary>References of every kind, plus fields a copy must not carry over.</summary>
public sealed class ContentLinks : Component
{
    public Transform? tip;
    public ContentProbe? tipProbe;
    public SceneObject? outside;
    public List<Transform> chain = new();
    public ContentSettings settings = new();
    public KeyframedCurve curve = new();
    public List<Vector3> points = new();
    public ContentSubConfig? config;
    public Action? handler;

    [NonSerialized]
    public int runtimeCounter;

    [ContentIgnore]
    public string handle = "";
}

/// <summary>Holds a template two ways: as a handle and as its template object.</summary>
public sealed class ContentSpawner : Component
{
    public Template? handle;
    public Transform? panel;
}

public sealed class ContentSubConfig : ConfigAsset
{
    public int coins;
    public ContentTexture? icon;
    public ContentRootConfig? back;

    public int GetCoins => coins;
}

public sealed class ContentRootConfig : ConfigAsset
{
    public ContentSubConfig? sub;
    public int maxLevels;
    public List<ContentSubConfig> more = new();
}

public sealed class ContentConfigUser : Component
{
    public ContentRootConfig? root;
    public ContentSubConfig? sub;
    public ContentTexture? texture;
}

/// <summary>A stand-in for an asset type another part of the engine registers (a texture, a clip).</summary>
public sealed class ContentTexture
{
    public ContentTexture(string text) => Text = text;

    public string Text { get; }
}

/// <summary>A component with a reference it cannot do without and one it can.</summary>
public sealed class ContentNeeds : Component
{
    public Transform target = null!;
    public Transform? optional;
}
