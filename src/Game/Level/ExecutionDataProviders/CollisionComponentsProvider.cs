using System.Diagnostics.CodeAnalysis;
using Engine;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>
/// Components of the object whose handler last reported a ragdoll contact since its record started. Each start
/// forgets the last contact, so a record reused by the next level never answers from the previous one.
/// </summary>
[Serializable]
public class CollisionComponentsProvider : LastRagdollCollisionRecord, IComponentsViewProvider
{
    public virtual bool TryGet<T>([MaybeNullWhen(false)] out T component)
    {
        component = default;
        var handler = LastMessage?.CollisionData.CollisionHandler;
        if (!handler.IsAlive()) return false;
        if (typeof(T) == typeof(CollisionHandler))
        {
            component = (T)(object)handler!;
            return true;
        }
        return TryGetOn(handler!.GameObject, out component);
    }

    internal static bool TryGetOn<T>(GameObject gameObject, [MaybeNullWhen(false)] out T component)
    {
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                component = match;
                return true;
            }
        component = default;
        return false;
    }
}
