/*
 * Resolves a root body and its fragment bodies from the level's references, then leaves the
 * physical switch to FragmentsBreak.Apply. Invoke finishes its lookups before it changes anything,
 * so a missing root or an empty fragment list leaves the prop as it was. The ids and flags come
 * from serialized fields or from the second constructor.
 */
using Engine;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules.Destruction;

/// <summary>
/// Breaks a prop found by level reference: its root body turns into a trigger, hides and freezes, and its pre-cut
/// fragments come alive, optionally carrying the root's motion.
/// </summary>
[Serializable]
public class ReplaceRigidbodyWithFragmentsAction : ILevelAction
{
    [SerializeField] string _rigidbodyId = "root_rigidbody";
    [SerializeField] bool _applyVelocityFromRoot;
    [SerializeField] float _velocityMultiplier = 1f;
    [SerializeField] bool _useChildren;
    [SerializeField] string _fragmentsRigidbodiesId = "fragments_rigidbodies";

    public ReplaceRigidbodyWithFragmentsAction() { }

    public ReplaceRigidbodyWithFragmentsAction(string rigidbodyId, string fragmentsId, bool applyVelocityFromRoot, float velocityMultiplier = 1f,
        bool useChildren = false)
    {
        _rigidbodyId = rigidbodyId;
        _fragmentsRigidbodiesId = fragmentsId;
        _applyVelocityFromRoot = applyVelocityFromRoot;
        _velocityMultiplier = velocityMultiplier;
        _useChildren = useChildren;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        if (!executionData.TryGetLevelReference<Rigidbody>(_rigidbodyId, out var root) || !root.IsAlive()) return;
        IReadOnlyList<Rigidbody>? fragments;
        if (_useChildren)
        {
            var list = new List<Rigidbody>();
            // If the search also returns the root, Apply skips it by reference, so the root still
            // ends up frozen instead of being freed with its children.
            root!.GameObject.GetComponentsInChildren(false, list);
            fragments = list;
        }
        else
        {
            fragments = executionData.TryGetLevelReferencesArray<Rigidbody>(_fragmentsRigidbodiesId, out var array) ? array : null;
        }
        if (fragments is null || fragments.Count == 0)
        {
            Log.Error("Can't get fragments rigidbodies");
            return;
        }
        // Collider and renderer are each optional: a root that lacks one is still broken into its
        // fragments.
        if (root!.GameObject.GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
        if (root.GameObject.GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = false;
        FragmentsBreak.Apply(root, fragments, _applyVelocityFromRoot, _velocityMultiplier);
    }
}
