/*
 * Initialize and Release walk the same collider pairs, first to turn ignoring on and then to turn
 * it off again. The mode decides which fields are read: the root against a list, or one list
 * against itself. Both end in Pair, which passes over empty or destroyed colliders.
 */
using Engine;

namespace VuvIrer.LevelsModules;

/// <summary>Makes the physics ignore collisions between chosen colliders while the level runs.</summary>
[Serializable]
public class IgnoreCollisionModule : ILevelModule
{
    public enum Mode
    {
        OneWithMultiple = 0,
        MultipleWithEachOther = 1,
    }

    [SerializeField] Mode _mode = Mode.OneWithMultiple;
    [SerializeField] Collider? _rootCollider;
    [SerializeField] Collider?[]? _otherColliders;
    [SerializeField] Collider?[]? _multipleWithEachOtherColliders;

    public IgnoreCollisionModule() { }

    public IgnoreCollisionModule(Mode mode, Collider? rootCollider, Collider?[]? otherColliders, Collider?[]? multipleWithEachOtherColliders)
    {
        _mode = mode;
        _rootCollider = rootCollider;
        _otherColliders = otherColliders;
        _multipleWithEachOtherColliders = multipleWithEachOtherColliders;
    }

    public void Initialize() => Apply(true);

    public void Release() => Apply(false);

    void Apply(bool ignore)
    {
        switch (_mode)
        {
            case Mode.OneWithMultiple:
                if (_otherColliders is null) return;
                foreach (var other in _otherColliders) Pair(_rootCollider, other, ignore);
                return;
            case Mode.MultipleWithEachOther:
                var colliders = _multipleWithEachOtherColliders;
                if (colliders is null) return;
                // Starting j after i meets each pair once: four colliders make six pairs, not
                // sixteen. A collider listed twice is not paired with itself.
                for (int i = 0; i < colliders.Length; i++)
                    for (int j = i + 1; j < colliders.Length; j++)
                        if (!ReferenceEquals(colliders[i], colliders[j])) Pair(colliders[i], colliders[j], ignore);
                return;
            default:
                // A stored number outside the enum ends up here and throws instead of silently
                // ignoring nothing.
                throw new ArgumentOutOfRangeException(nameof(_mode), _mode, "Unknown collision-ignore mode");
        }
    }

    // Colliders destroyed before the release have left the physics with their pairs.
    static void Pair(Collider? a, Collider? b, bool ignore)
    {
        if (a.IsAlive() && b.IsAlive()) Physics.IgnoreCollision(a!, b!, ignore);
    }
}
