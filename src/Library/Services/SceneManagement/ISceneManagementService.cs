namespace Quillfen.Services;

/// <summary>Loads scenes by name behind the loading screen.</summary>
public interface ISceneManagementService : IService
{
    /// <summary>Opens the loading screen; ends when it is open.</summary>
    Task CreateLoadingScreen(CancellationToken cancellationToken);

    Task CloseLoadingScreen(CancellationToken cancellationToken);

    /// <summary>
    /// Loads the scene in place of every loaded scene; ends when its activation has started. Unless
    /// <paramref name="manualLoadingClose"/>, the loading screen closes by itself after the activation and the app-open ad.
    /// </summary>
    Task LoadSceneAsync(SceneName sceneName, CancellationToken cancellationToken, bool manualLoadingClose);
}
