namespace JellyReach.Engine.Rendering;

/// <summary>
/// What one host has to draw: the enabled renderers, cameras, lights and particle effects, kept up to date by the
/// components themselves as they are enabled and disabled. The window reads it every frame; without a window
/// nobody does, and it costs nothing.
/// </summary>
public sealed class RenderWorld
{
    // Sized for a busy level, so that what is switched on in play (debris, a blast's flash) joins without growing them.
    internal readonly List<Renderer> Renderers = new(1024);
    internal readonly List<Camera> Cameras = new(4);
    internal readonly List<DirectionalLight> Lights = new(4);
    internal readonly List<ParticleEffect> Particles = new(64);

    /// <summary>Sky and fog of the scene.</summary>
    public RenderSettings Settings { get; } = new();

    /// <summary>The player's drawing switches (shadows, anti-aliasing) and what the window can do.</summary>
    public RenderQuality Quality { get; } = new();

    /// <summary>
    /// True while a window draws this world. Without one nothing is ever seen, so what exists only to be looked at
    /// (a ghost of the best run) need not be made at all.
    /// </summary>
    public bool IsDrawn { get; set; }

    /// <summary>The render world of a host (made on first use).</summary>
    public static RenderWorld Of(EngineHost host) => host.Services.Get<RenderWorld>();

    /// <summary>Renderers that are enabled on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> ActiveRenderers => Renderers;

    /// <summary>The camera that draws the scene: the enabled camera with the highest <see cref="Camera.Depth"/> (the first enabled of equals).</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < Cameras.Count; i++)
            {
                if (best is null || Cameras[i].Depth > best.Depth)
                {
                    best = Cameras[i];
                }
            }

            return best;
        }
    }

    /// <summary>The light that shades the scene: the first enabled directional light, or none.</summary>
    public DirectionalLight? MainLight => Lights.Count > 0 ? Lights[0] : null;

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
