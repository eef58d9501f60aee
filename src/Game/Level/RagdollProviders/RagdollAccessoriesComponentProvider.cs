/*
 * Finds the non-joint bodies attached to chosen ragdoll bones and hands them out as rigidbodies,
 * transforms or scene objects. The work has two phases: Initialize finds the ragdoll views in the
 * container, and each later enumeration filters the views' bodies through
 * RagdollAccessories.Qualifies. The generic base covers several ragdolls and bones and leaves the
 * conversion of a body to its subclasses, while RagdollAccessoriesProvider handles one ragdoll and
 * one bone on its own. Enumerating before Initialize yields nothing.
 */
using Engine;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>
/// Accessory bodies of picked ragdolls that hang directly under an object named after a picked bone. Each pass reads
/// the ragdolls' current accessory lists, so accessories added while the level runs count.
/// </summary>
[Serializable]
public abstract class RagdollAccessoriesComponentProvider<T> : IComponentsCollectionProvider<T>
{
    [SerializeField] RagdollsPickData _ragdollsPickData;
    [SerializeField] JointsPickData _jointsPickData;
    /// <summary>
    /// When false, only bodies whose object name is in _accessoriesNames count, so an empty list
    /// then selects nothing.
    /// </summary>
    [SerializeField] bool _allAccessories = true;
    [SerializeField] string[] _accessoriesNames = Array.Empty<string>();

    /// <summary>
    /// Null until the first Initialize. A view in it can be destroyed later, so Components checks
    /// each one again.
    /// </summary>
    OrderedDictionary<string, ActiveRagdollView>? _ragdolls;
    /// <summary>
    /// Object names to match against a body's parent, in the enum's own spelling; a default pick
    /// gives the single name Hips.
    /// </summary>
    string[] _jointsCodes = Array.Empty<string>();

    protected RagdollAccessoriesComponentProvider() { }

    protected RagdollAccessoriesComponentProvider(RagdollsPickData ragdollsPickData, JointsPickData jointsPickData, bool allAccessories, params string[] accessoriesNames)
    {
        _ragdollsPickData = ragdollsPickData;
        _jointsPickData = jointsPickData;
        _allAccessories = allAccessories;
        _accessoriesNames = accessoriesNames ?? Array.Empty<string>();
    }

    public virtual IEnumerable<T> Components
    {
        get
        {
            // Initialize swaps in a new dictionary instead of clearing this one, so a pass already
            // under way can finish on the one it captured.
            var ragdolls = _ragdolls;
            if (ragdolls is null) yield break;
            foreach (var ragdoll in ragdolls.Values)
            {
                if (!ragdoll.IsAlive()) continue;
                var bodies = ragdoll.NonJointsBodies;
                for (int i = 0; i < bodies.Count; i++)
                {
                    var body = bodies[i];
                    if (RagdollAccessories.Qualifies(body, _jointsCodes, _allAccessories, _accessoriesNames)) yield return GetComponent(body);
                }
            }
        }
    }

    public virtual void Initialize(ComponentsProvidersContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var ragdolls = new OrderedDictionary<string, ActiveRagdollView>(StringComparer.Ordinal);
        // The codes are produced lazily, so a pick mode outside the enum throws here, before any
        // field has changed.
        using var idsScope = HashSetScope<string>.CreateFromEnumerable(_ragdollsPickData.GetStringsFromCodes(), out var ids);
        // Stored as an array because the sequence would otherwise be evaluated again for each body
        // tested.
        _jointsCodes = _jointsPickData.GetStringsFromCodes().ToArray();
        foreach (var pair in container.Providers)
            if (ids.Contains(pair.Key) && pair.Value.IsAlive() && pair.Value.TryGet<ActiveRagdollView>(out var view) && view.IsAlive())
                ragdolls[pair.Key] = view;
        _ragdolls = ragdolls;
    }

    /// <summary>
    /// Called only for bodies that passed Qualifies, so the argument is alive; the result is
    /// yielded without a further check.
    /// </summary>
    protected abstract T GetComponent(Rigidbody nonJointsBody);
}

[Serializable]
public class RagdollAccessoriesRigidbodyProvider : RagdollAccessoriesComponentProvider<Rigidbody>, IRigidbodiesCollectionProvider
{
    public RagdollAccessoriesRigidbodyProvider() { }

    public RagdollAccessoriesRigidbodyProvider(RagdollsPickData ragdolls, JointsPickData joints, bool allAccessories = true, params string[] accessoriesNames)
        : base(ragdolls, joints, allAccessories, accessoriesNames) { }

    protected override Rigidbody GetComponent(Rigidbody nonJointsBody) => nonJointsBody;
}

[Serializable]
public class RagdollAccessoriesTransformProvider : RagdollAccessoriesComponentProvider<Transform>, ITransformsCollectionProvider
{
    public RagdollAccessoriesTransformProvider() { }

    public RagdollAccessoriesTransformProvider(RagdollsPickData ragdolls, JointsPickData joints, bool allAccessories = true, params string[] accessoriesNames)
        : base(ragdolls, joints, allAccessories, accessoriesNames) { }

    protected override Transform GetComponent(Rigidbody nonJointsBody) => nonJointsBody.Transform;
}

/// <summary>The scene objects of one ragdoll's accessories on one bone.</summary>
[Serializable]
public class RagdollAccessoriesProvider : IGameObjectsCollectionProvider
{
    [SerializeField] RagdollId _ragdoll;
    [SerializeField] JointCode _jointCode;
    [SerializeField] bool _allAccessories = true;
    [SerializeField] string[] _accessoriesNames = Array.Empty<string>();

    ActiveRagdollView? _ragdollView;
    /// <summary>
    /// One-entry buffer that lets Qualifies take its array of names without a new allocation per
    /// enumeration.
    /// </summary>
    readonly string[] _jointName = new string[1];

    public RagdollAccessoriesProvider() { }

    public RagdollAccessoriesProvider(RagdollId ragdoll, JointCode jointCode, bool allAccessories = true, params string[] accessoriesNames)
    {
        _ragdoll = ragdoll;
        _jointCode = jointCode;
        _allAccessories = allAccessories;
        _accessoriesNames = accessoriesNames ?? Array.Empty<string>();
    }

    /// <summary>
    /// Evaluated while enumerated: the view and its bodies are looked at when the walk starts, not
    /// when the property is read.
    /// </summary>
    public virtual IEnumerable<GameObject> GameObjects
    {
        get
        {
            var view = _ragdollView;
            if (!view.IsAlive()) yield break;
            _jointName[0] = _jointCode.ToString();
            var bodies = view!.NonJointsBodies;
            for (int i = 0; i < bodies.Count; i++)
                if (RagdollAccessories.Qualifies(bodies[i], _jointName, _allAccessories, _accessoriesNames)) yield return bodies[i].GameObject;
        }
    }

    public virtual void Initialize(ComponentsProvidersContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // A record reused by the next level must not keep the last level's ragdoll after a miss.
        _ragdollView = null;
        // An id missing from the container ends here with no view, so GameObjects stays empty. The
        // error below is for an entry that was found but holds no live ragdoll.
        if (!ProviderLookup.TryFind(container, _ragdoll.ToString(), out var entry)) return;
        if (entry.IsAlive() && entry.TryGet<ActiveRagdollView>(out var view) && view.IsAlive()) _ragdollView = view;
        else Log.Error("Error getting ragdoll");
    }
}

/// <summary>
/// The shared filter of both provider kinds, so that they agree on what counts as an accessory.
/// </summary>
internal static class RagdollAccessories
{
    /// <summary>Hangs directly under an object named after one of the bones and, unless all count, is listed by name.</summary>
    public static bool Qualifies(Rigidbody? body, string[] jointNames, bool allAccessories, string[]? accessoriesNames)
    {
        if (!body.IsAlive()) return false;
        var parent = body!.Transform.Parent;
        // Only the direct parent is tested: a body under Hips matches the name Hips, but a body
        // one level deeper does not. Names must match exactly, including case, and a body at the
        // scene root never qualifies.
        if (parent is null || Array.IndexOf(jointNames, parent.GameObject.Name) < 0) return false;
        return allAccessories || (accessoriesNames is not null && Array.IndexOf(accessoriesNames, body.GameObject.Name) >= 0);
    }
}
