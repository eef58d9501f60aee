using Quillfen.CoreSystems;

namespace VuvIrer.CoreSystems;

/// <summary>Releases a dismembered ragdoll's ghost: one ghost per ragdoll id, flying to the top edge of the view.</summary>
public interface IGhostCoreSystem : ICoreSystem
{
    void StartGhostEffect(string ragdollId);

    /// <summary>Raised with the ragdoll id when a flight ends (not when it is cut off by a new one).</summary>
    event Action<string>? OnEffectEnd;
}
