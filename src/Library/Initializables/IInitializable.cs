namespace Quillfen.Services;

/// <summary>Two-phase lifecycle of services and core systems: filled by the container, started once, released by its starter.</summary>
public interface IInitializable
{
    bool Initialized { get; }

    /// <summary>Start rank read by the containers; below 0 means no rank.</summary>
    int Order { get; set; }

    Task InitializeAsync(CancellationToken cancellationToken);

    void Release();
}

/// <summary>Marker of global services: an interface deriving from it makes its implementer a service bound under it.</summary>
public interface IService : IInitializable { }
