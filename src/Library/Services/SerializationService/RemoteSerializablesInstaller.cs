using Engine;
using Engine.DI;

namespace Quillfen.Services;

/// <summary>
/// Settings-asset installer that binds remote companions for the serialization service, for assemblies the
/// services installer's asset cannot name (the library's own scenes load that asset without the game).
/// </summary>
public sealed class RemoteSerializablesInstaller : SettingsInstaller
{
    [SerializeReference] internal IRemoteSerializable?[] _serializables = Array.Empty<IRemoteSerializable?>();

    public override void InstallBindings()
    {
        for (int i = 0; i < _serializables.Length; i++)
        {
            if (_serializables[i] is { } companion) Container.Bind<IRemoteSerializable>().FromInstance(companion);
            else Log.Error($"{nameof(RemoteSerializablesInstaller)} '{Name}': _serializables[{i}] is empty");
        }
    }
}
