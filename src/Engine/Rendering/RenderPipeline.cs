namespace Engine;

/// <summary>Puts its renderer data's features into the world's pipeline while it is enabled.</summary>
public sealed class RenderPipeline : Behaviour
{
    [SerializeField] RendererData? _rendererData;

    public RendererData? RendererData { get => _rendererData; set => _rendererData = value; }

    public override void OnEnable()
    {
        if (_rendererData is not null) GameObject.World.Rendering.UseRendererData(_rendererData);
    }

    public override void OnDisable()
    {
        if (_rendererData is not null) GameObject.World.Rendering.StopRendererData(_rendererData);
    }
}
