/*
 * Builds the ragdolls of a level as copies of prefab templates and returns them keyed by id, with
 * the id of the main one. InstantiateRagdolls chooses one of three data forms and calls an
 * InstantiateRagdoll overload for each entry. Both overloads look up the template, let
 * PrepareClone check it and clear the placement, then let Clone make the copy. Failures come back
 * as null with a log line, and Add drops them, so one bad entry does not stop the rest.
 * InstantiateRuntimeRagdoll is a separate entry that adds a ragdoll without clearing anything.
 */
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.RagdollStart;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace VuvIrer.ActiveRagdoll;

/// <summary>Clones a level's ragdolls from their templates into the level view and picks their animations.</summary>
public static class RagdollInstantiateUtility
{
    public const RagdollId DEFAULT_RAGDOLL_ID = RagdollId.ragdoll;

    /// <summary>
    /// Ids travel as strings, so the enum's name is taken once here; it is the fallback main id and
    /// the only id built when a level lists none.
    /// </summary>
    static readonly string DefaultId = DEFAULT_RAGDOLL_ID.ToString();

    /// <summary>
    /// The level's ragdolls from the first form it uses: its start settings, else its ragdoll ids, else one
    /// "ragdoll" at the main placement. A ragdoll that cannot be built is logged and left out; the main id is the
    /// first one the level names either way.
    /// </summary>
    public static (string MainRagdollId, Dictionary<string, RagdollRuntimeData> Ragdolls) InstantiateRagdolls(
        LevelSettings level, LevelView levelView, RagdollsInstantiateSettings instantiateSettings)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(levelView);
        ArgumentNullException.ThrowIfNull(instantiateSettings);
        // Ids are compared by exact characters, so "Ragdoll" and "ragdoll" would be two different
        // ragdolls.
        var ragdolls = new Dictionary<string, RagdollRuntimeData>(StringComparer.Ordinal);

        var startSettings = level.RagdollsStartSettings;
        // A non-empty array decides the form even if each entry in it is null; the ids below are
        // then not consulted.
        if (startSettings.Length > 0)
        {
            string? mainId = null;
            foreach (var entry in startSettings)
            {
                if (entry is null)
                {
                    Log.Error($"Level {level.Name}: an empty ragdoll start settings entry is skipped");
                    continue;
                }
                var id = entry.Code.ToString();
                // Set before the build is tried, so it can name a ragdoll that is absent from the
                // dictionary. Entries null, green_ragdoll, ragdoll give "green_ragdoll".
                mainId ??= id;
                // Only the view's own provider views exist yet: the ragdolls join the container later.
                entry.Initialize(levelView.ProvidersContainer, null);
                // Must follow Initialize, because the build reads the placement that Initialize
                // resolves from the container.
                Add(ragdolls, InstantiateRagdoll(entry, instantiateSettings), id);
            }
            // When all entries were null, the result is the default id with an empty dictionary.
            return (mainId ?? DefaultId, ragdolls);
        }

        var ids = level.RagdollsIds;
        if (ids.Length > 0)
        {
            string? mainId = null;
            foreach (var id in ids)
            {
                if (string.IsNullOrEmpty(id))
                {
                    Log.Error($"Level {level.Name}: an empty ragdoll id is skipped");
                    continue;
                }
                mainId ??= id;
                // In this form the placement is looked up in the view by the ragdoll's own id; a
                // missing one is reported by PrepareClone and that ragdoll is left out.
                var placement = levelView.GetRagdollPlacementWithId(id);
                Add(ragdolls, InstantiateRagdoll(placement, id, instantiateSettings, level.StartAnimationSettings), id);
            }
            return (mainId ?? DefaultId, ragdolls);
        }

        var main = InstantiateRagdoll(levelView.GetRagdollPlacementWithId(DefaultId), DefaultId, instantiateSettings, level.StartAnimationSettings);
        Add(ragdolls, main, DefaultId);
        return (DefaultId, ragdolls);
    }

    /// <summary>
    /// Takes null as "could not be built", already logged by the builder. On a repeated id the
    /// entry already in the dictionary stays, and the new copy is destroyed so that it does not
    /// remain in the scene without an owner.
    /// </summary>
    static void Add(Dictionary<string, RagdollRuntimeData> ragdolls, RagdollRuntimeData? ragdoll, string id)
    {
        if (ragdoll is null) return;
        if (ragdolls.TryAdd(id, ragdoll)) return;
        Log.Error($"Level data error: a second ragdoll with id {id}; it is removed");
        EngineObject.Destroy(ragdoll.ProviderView.GameObject);
    }

    /// <summary>One ragdoll from its start settings, under the placement its provider resolved.</summary>
    public static RagdollRuntimeData? InstantiateRagdoll(RagdollStartSettings startSettings, RagdollsInstantiateSettings instantiateSettings)
    {
        ArgumentNullException.ThrowIfNull(startSettings);
        ArgumentNullException.ThrowIfNull(instantiateSettings);
        var id = startSettings.Code.ToString();
        if (!instantiateSettings.RagdollPrefabs.TryGetValue(id, out var template) || !template.IsAlive())
        {
            Log.Error("No ragdoll prefab");
            return null;
        }
        var parent = startSettings.RagdollPlacement;
        // Only children that carry a ragdoll view are cleared here, so other objects under the
        // placement survive. The overload that takes an id clears more.
        var templateView = PrepareClone(template, parent, id, static child => child.GetComponent<ActiveRagdollView>() is not null);
        if (templateView is null) return null;

        // A ragdoll that starts in physics is made visible even if its animation data asks to
        // wait, since hiding relies on a start animation to show it again.
        bool physics = startSettings.StartState == RagdollStartState.Physics;
        var animationData = startSettings.AnimationSettings.DefineAnimationData(instantiateSettings.AvailableDances);
        var clone = Clone(template, templateView, parent!, hidden: !physics && animationData.WaitSettingAnimation);

        // Poses go onto the finished copy, not the template, so later copies do not inherit them.
        // Null records are skipped.
        if (physics && startSettings.PhysicsSettings.PoseRecords.Length > 0 && clone.GetComponent<ActiveRagdollView>() is { } cloneView)
            foreach (var pose in startSettings.PhysicsSettings.PoseRecords)
                pose?.ApplyPose(cloneView);

        return new RagdollRuntimeData(clone, id, animationData, physics);
    }

    /// <summary>One animated ragdoll by id under a placement; the placement's children other than cameras are removed.</summary>
    public static RagdollRuntimeData? InstantiateRagdoll(Transform? parent, string id, RagdollsInstantiateSettings instantiateSettings,
        RagdollStartAnimationSettings startAnimationSettings)
    {
        ArgumentNullException.ThrowIfNull(instantiateSettings);
        ArgumentNullException.ThrowIfNull(startAnimationSettings);
        if (!TryGetTemplate(id, instantiateSettings, out var template)) return null;
        // Cameras under the placement are kept, and the other children go, whether or not they are
        // ragdolls.
        var templateView = PrepareClone(template, parent, id, static child => child.GetComponent<Camera>() is null);
        if (templateView is null) return null;

        var animationData = startAnimationSettings.DefineAnimationData(id, instantiateSettings.AvailableDances);
        // Hidden only when its start animation will show it again.
        var clone = Clone(template, templateView, parent!, hidden: animationData.WaitSettingAnimation);
        return new RagdollRuntimeData(clone, id, animationData, false);
    }

    /// <summary>A ragdoll with given animation data, added beside whatever the parent holds.</summary>
    public static RagdollRuntimeData? InstantiateRuntimeRagdoll(Transform? parent, string id, RagdollsInstantiateSettings instantiateSettings,
        RagdollAnimationRuntimeData animationRuntimeData)
    {
        ArgumentNullException.ThrowIfNull(instantiateSettings);
        if (!TryGetTemplate(id, instantiateSettings, out var template)) return null;
        // PrepareClone is not used here: the parent's children stay, the template is not checked
        // for a ragdoll view, and the copy's visibility is left as the template has it.
        var clone = EngineObject.Instantiate(template, parent);
        clone.GameObject.SetActive(true);
        return new RagdollRuntimeData(clone, id, animationRuntimeData, false);
    }

    /// <summary>
    /// On false the template is null despite its non-null type, so a caller has to return before
    /// touching it. A null id and a destroyed prefab both count as not found.
    /// </summary>
    static bool TryGetTemplate(string id, RagdollsInstantiateSettings settings, out ComponentsProviderView template)
    {
        if (id is not null && settings.RagdollPrefabs.TryGetValue(id, out var found) && found.IsAlive())
        {
            template = found;
            return true;
        }
        Log.Error("No ragdoll prefab with id " + id);
        template = null!;
        return false;
    }

    /// <summary>The template's ragdoll view once the placement is cleared of <paramref name="stale"/> children; none, logged, without either.</summary>
    static ActiveRagdollView? PrepareClone(ComponentsProviderView template, Transform? parent, string id, Func<GameObject, bool> stale)
    {
        // Both checks come before the clearing, so a template without a view or a dead placement
        // leaves the existing children in place.
        var templateView = template.GetComponent<ActiveRagdollView>();
        if (templateView is null)
        {
            Log.Error("No ActiveRagdollView inside ragdoll ComponentsProviderView");
            return null;
        }
        if (!parent.IsAlive())
        {
            Log.Error("No ragdoll placement for ragdoll " + id);
            return null;
        }
        DestroyChildren(parent!, stale);
        return templateView;
    }

    /// <summary>
    /// The copy takes its visibility from the template, so a hidden copy is made by hiding the
    /// template for the length of one Instantiate call. Either way the copy is activated, so a
    /// hidden ragdoll is still an active object.
    /// </summary>
    static ComponentsProviderView Clone(ComponentsProviderView template, ActiveRagdollView templateView, Transform parent, bool hidden)
    {
        if (!hidden)
        {
            var copy = EngineObject.Instantiate(template, parent);
            copy.GameObject.SetActive(true);
            return copy;
        }
        // The copy is made hidden; the template itself ends as it was.
        templateView.SetVisibility(false);
        // The template is shared by later copies; if Instantiate throws, finally still makes it
        // visible, or the next ragdolls would come out hidden.
        try
        {
            var copy = EngineObject.Instantiate(template, parent);
            copy.GameObject.SetActive(true);
            return copy;
        }
        finally
        {
            templateView.SetVisibility(true);
        }
    }

    static void DestroyChildren(Transform parent, Func<GameObject, bool> match)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).GameObject;
            if (match(child)) EngineObject.Destroy(child);
        }
    }
}
