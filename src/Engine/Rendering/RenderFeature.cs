using System.Collections;

namespace Engine;

/// <summary>
/// A full-screen pass: the backend draws a screen-filling quad with the material's shader (a fragment shader under
/// content/shaders/ named after the material's shader), reading the frame so far as "texture0" and the scene's
/// depth as "_CameraDepthTexture", with the material's colours and floats as uniforms of the same names.
/// </summary>
public sealed class FullScreenPass
{
    public FullScreenPass(Material material) { Material = material ?? throw new ArgumentNullException(nameof(material)); }

    public Material Material { get; set; }

    /// <summary>Where in the frame the pass runs: passes draw in ascending order, equal orders in queue order.</summary>
    public int Order { get; set; }

    /// <summary>Optional: view-space normals of some layers' renderers, drawn before the pass for its shader to read.</summary>
    public NormalsPrepass? Normals { get; set; }

    /// <summary>
    /// Optional, with <see cref="Normals"/>: the pass's shader gives back its input unchanged at every pixel that sees no
    /// normals coverage within this many pixels, so the backend may run it only around the prepass's renderers and
    /// copy the rest. Leave it unset for a shader that changes pixels anywhere.
    /// </summary>
    public int? NormalsReach { get; set; }
}

/// <summary>
/// Asks the backend to draw the opaque meshes and figures of the given layers with a normals shader into a second
/// target that shares the scene's depth (so hidden parts stay hidden), cleared to <see cref="Background"/> first, and
/// to hand it to the pass's shader as the texture <see cref="TextureName"/>.
/// </summary>
public sealed class NormalsPrepass
{
    public NormalsPrepass(Material material, int layerMask)
    {
        Material = material ?? throw new ArgumentNullException(nameof(material));
        LayerMask = layerMask;
    }

    /// <summary>Its shader is content/shaders/&lt;ShaderName&gt;.vs and .fs.</summary>
    public Material Material { get; }
    public int LayerMask { get; }
    public Color Background { get; set; } = new(0f, 0f, 0f, 0f);
    public string TextureName { get; set; } = "_SceneViewSpaceNormals";

    public bool Draws(int layer) => (LayerMask & (1 << (layer & 31))) != 0;
}

/// <summary>Passes queued by the features for one camera's frame, drawn in ascending order.</summary>
public sealed class RenderPassQueue
{
    readonly List<FullScreenPass> _passes = new();

    public void Enqueue(FullScreenPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        int i = _passes.Count;
        while (i > 0 && _passes[i - 1].Order > pass.Order) i--;
        _passes.Insert(i, pass);
    }

    public int Count => _passes.Count;
    public FullScreenPass this[int index] => _passes[index];
    internal void Clear() => _passes.Clear();
}

/// <summary>A feature of the render pipeline that adds full-screen passes to a camera's frame while it is active.</summary>
public abstract class RenderFeature
{
    public string Name { get; set; } = "";
    /// <summary>Inactive features add no passes and cost nothing.</summary>
    public bool IsActive { get; set; } = true;

    /// <summary>Called once when the feature joins a pipeline.</summary>
    public virtual void Create() { }
    /// <summary>Called every frame while active, for the camera being drawn.</summary>
    public abstract void AddPasses(RenderPassQueue queue, Camera camera);
    /// <summary>Called when the feature leaves the pipeline.</summary>
    public virtual void Dispose() { }
}

/// <summary>The ordered features of a world's pipeline.</summary>
public sealed class RenderFeatureList : IReadOnlyList<RenderFeature>
{
    readonly List<RenderFeature> _features = new();

    public int Count => _features.Count;
    public RenderFeature this[int index] => _features[index];

    public void Add(RenderFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        if (_features.Contains(feature)) return;
        _features.Add(feature);
        feature.Create();
    }

    public bool Remove(RenderFeature feature)
    {
        if (!_features.Remove(feature)) return false;
        feature.Dispose();
        return true;
    }

    /// <summary>The first feature of a type, in list order.</summary>
    public T? Find<T>() where T : RenderFeature
    {
        foreach (var f in _features) if (f is T t) return t;
        return null;
    }

    /// <summary>Collects the passes of every active feature, in list order; a feature that throws is logged and skipped.</summary>
    public void CollectPasses(RenderPassQueue queue, Camera camera, Logger log)
    {
        queue.Clear();
        for (int i = 0; i < _features.Count; i++)
        {
            var f = _features[i];
            if (!f.IsActive) continue;
            try { f.AddPasses(queue, camera); }
            catch (Exception e) { log.Exception(e, $"Render feature {f.GetType().Name}"); }
        }
    }

    public List<RenderFeature>.Enumerator GetEnumerator() => _features.GetEnumerator();
    IEnumerator<RenderFeature> IEnumerable<RenderFeature>.GetEnumerator() => _features.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _features.GetEnumerator();
}

/// <summary>
/// A render pipeline's data: its features, stored in a content file. A world draws with the features of the data
/// handed to <see cref="RenderState.UseRendererData"/>.
/// </summary>
public sealed class RendererData : SettingsAsset
{
    [SerializeReference] List<RenderFeature?> _features = new();

    public IReadOnlyList<RenderFeature?> Features => _features;

    public void AddFeature(RenderFeature feature) => _features.Add(feature ?? throw new ArgumentNullException(nameof(feature)));

    /// <summary>The first feature of a type, in list order.</summary>
    public T? Find<T>() where T : RenderFeature
    {
        foreach (var f in _features) if (f is T t) return t;
        return null;
    }
}
