using Engine;

namespace VuvIrer.Level;

// Where the level's ragdolls are placed.
public partial class LevelView
{
    const string MainRagdollId = "ragdoll";
    const string RagdollPlacementProviderId = "RagdollPlacement";

    [SerializeField] Transform? _ragdollPlacement = null;

    Transform? _cachedMainRagdollPlacement;

    /// <summary>
    /// The directly set placement, else the transform of the provider view "RagdollPlacement", else the transform
    /// referenced under "ragdoll"; cached once found, searched again while missing.
    /// </summary>
    public Transform? MainRagdollPlacement
    {
        get
        {
            if (_cachedMainRagdollPlacement.IsAlive()) return _cachedMainRagdollPlacement;
            if (_ragdollPlacement.IsAlive()) return _cachedMainRagdollPlacement = _ragdollPlacement;
            var providers = ProvidersContainer?.Providers;
            if (providers is not null && providers.TryGetValue(RagdollPlacementProviderId, out var view) && view.IsAlive())
                return _cachedMainRagdollPlacement = view.Transform;
            if (TryGetReference<Transform>(MainRagdollId, out var referenced) && referenced.IsAlive())
                return _cachedMainRagdollPlacement = referenced;
            return null;
        }
    }

    /// <summary>The main placement for "ragdoll"; otherwise the transform referenced under the id, or none.</summary>
    public Transform? GetRagdollPlacementWithId(string id)
    {
        if (id == MainRagdollId) return MainRagdollPlacement;
        return TryGetReference<Transform>(id, out var placement) && placement.IsAlive() ? placement : null;
    }

    /// <summary>Sets the main placement directly (code-made levels and tests).</summary>
    public void SetRagdollPlacement(Transform? placement)
    {
        _ragdollPlacement = placement;
        _cachedMainRagdollPlacement = null;
    }
}
