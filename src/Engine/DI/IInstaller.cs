namespace Engine.DI;

/// <summary>Something a context runs once to make its bindings.</summary>
public interface IInstaller
{
    void InstallBindings();
}
