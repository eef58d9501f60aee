namespace Engine;

/// <summary>The window (or headless stand-in) size in pixels.</summary>
public sealed class ScreenState
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Set by the host when the window is resized; sizes below one pixel are clamped to one.</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>Static facade over the current world's screen.</summary>
public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;
}

/// <summary>
/// A world's rendering model: the cameras, lights and renderers that are active, the ambient colour, the background
/// and the full-screen passes. The backend only reads it; headless worlds keep it all the same.
/// </summary>
public sealed class RenderState
{
    readonly World _world;
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<Renderer> Renderers = new();
    internal readonly List<ISimulatedRenderer> Simulated = new();
    Action? _simulationTick;

    internal RenderState(World world) { _world = world; }

    /// <summary>Ambient light added to every lit surface.</summary>
    public Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f, 1f);

    /// <summary>Material whose "_Top" and "_Bottom" colours fill the screen behind the scene; none clears to the camera's colour.</summary>
    public Material? BackgroundMaterial { get; set; }

    /// <summary>Full-screen passes, drawn in list order after the scene.</summary>
    public RenderFeatureList Features { get; } = new();

    /// <summary>Adds the data's features to <see cref="Features"/> (each once; <c>Create</c> runs as they join).</summary>
    public void UseRendererData(RendererData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var f in data.Features)
            if (f is not null) Features.Add(f);
    }

    /// <summary>Takes the data's features out of the pipeline again (<c>Dispose</c> runs for each).</summary>
    public void StopRendererData(RendererData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var f in data.Features)
            if (f is not null) Features.Remove(f);
    }

    public IReadOnlyList<Camera> ActiveCameras => Cameras;
    public IReadOnlyList<Light> ActiveLights => Lights;
    public IReadOnlyList<Renderer> ActiveRenderers => Renderers;

    /// <summary>The camera the backend draws: the enabled camera with the highest depth (the first of equals).</summary>
    public Camera? DrawnCamera
    {
        get
        {
            Camera? best = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (best is null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < Cameras.Count; i++)
                if (Cameras[i].IsActiveAndEnabled && Cameras[i].GameObject.Tag == Camera.MainCameraTag) return Cameras[i];
            return null;
        }
    }

    internal void AddSimulated(ISimulatedRenderer r)
    {
        Simulated.Add(r);
        // Registered on first use so that worlds without particles or trails carry no tick.
        if (_simulationTick is null)
        {
            _simulationTick = Simulate;
            _world.Ticks.AddLate(_simulationTick);
        }
    }

    internal void RemoveSimulated(ISimulatedRenderer r) => Simulated.Remove(r);

    /// <summary>Follows a renderer's activity; activating twice never ticks it twice.</summary>
    internal void SetSimulated(ISimulatedRenderer r, bool active)
    {
        if (!active) RemoveSimulated(r);
        else if (!Simulated.Contains(r)) AddSimulated(r);
    }

    void Simulate()
    {
        float dt = _world.Time.DeltaTime;
        for (int i = 0; i < Simulated.Count; i++) Simulated[i].Simulate(dt);
    }
}

/// <summary>Static facade over the current world's render settings.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get => World.Current.Rendering.AmbientLight; set => World.Current.Rendering.AmbientLight = value; }
    public static Material? BackgroundMaterial { get => World.Current.Rendering.BackgroundMaterial; set => World.Current.Rendering.BackgroundMaterial = value; }
}
