using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// Deep copy of object trees, copying exactly what a content file would hold: stored fields (public, or marked
/// serialized) by the content layer's rules. References to objects inside the copied tree are remapped to their
/// copies, references outside it (assets, other scene objects) are shared, records are copied afresh (keeping their
/// concrete types), and fields the content layer does not store keep the copy's constructor value. Before-save hooks
/// run on the originals and after-load hooks on the copies, as a save and a load would.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>Working state of one instantiation, reused so that a copy allocates little beyond the new objects.</summary>
    sealed class CloneState
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component Source, Component Copy)> Components = new();
        public readonly List<ISerializationCallbackReceiver> AfterLoad = new();
        public World World = null!;
        public bool InUse;

        public void Clear()
        {
            Map.Clear();
            Components.Clear();
            AfterLoad.Clear();
            World = null!;
            InUse = false;
        }
    }

    [ThreadStatic] static CloneState? _state;

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object", nameof(original));
        var sourceGo = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };

        // A hook may instantiate in turn; that nested copy gets its own state.
        var state = _state is { InUse: false } s ? s : new CloneState();
        _state ??= state;
        state.InUse = true;
        state.World = World.Current;
        try
        {
            if (sourceGo is null)
            {
                var loose = CloneLooseObject(original, state);
                RunAfterLoad(state);
                return (T)loose;
            }

            var copy = CloneTree(sourceGo, state);
            // Fields last: every object of the tree has its copy by now.
            foreach (var (src, dst) in state.Components) CopyFields(src, dst, state);
            RunAfterLoad(state);

            var t = copy.Transform;
            var st = sourceGo.Transform;
            if (parent is not null) t.SetParentRaw(parent);
            if (position.HasValue || rotation.HasValue) t.SetPositionAndRotation(position ?? st.Position, rotation ?? st.Rotation);
            else if (parent is not null && worldPositionStays) t.SetPositionAndRotation(st.Position, st.Rotation);
            // Otherwise the template's local values stand relative to the new parent (or as world values at the root).
            var result = original is GameObject ? (T)(object)copy : (T)state.Map[original];
            state.Clear();
            copy.Resume();
            return result;
        }
        finally
        {
            if (ReferenceEquals(_state, state)) state.Clear();
        }
    }

    static GameObject CloneTree(GameObject src, CloneState state)
    {
        var transformType = src.Transform.GetType();
        var dst = new GameObject(state.World, src.Name, suspended: true, transformType != typeof(Transform) ? new[] { transformType } : null);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        if (!src.ActiveSelf) dst.SetActiveSelfRaw(false);
        state.Map[src] = dst;
        state.Map[src.Transform] = dst.Transform;
        src.Transform.CopyLocalTo(dst.Transform);
        if (transformType != typeof(Transform)) state.Components.Add((src.Transform, dst.Transform));
        var comps = src.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)StoredFields.CreateRecord(c.GetType());
            if (c is Behaviour sb && nc is Behaviour nb) nb.SetEnabledRaw(sb.Enabled);
            dst.AddComponentInstance(nc);
            state.Map[c] = nc;
            state.Components.Add((c, nc));
        }
        var children = src.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.IsDestroyed) continue;
            var cc = CloneTree(child.GameObject, state);
            cc.Transform.SetParentRaw(dst.Transform);
        }
        return dst;
    }

    static void CopyFields(object src, object dst, CloneState state)
    {
        if (src is ISerializationCallbackReceiver before) RunHook(before, isSave: true, state);
        var fields = StoredFields.Of(src.GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            if (StoredFields.KindOf(f.Type) == StoredKind.None) continue;
            var value = f.Field.GetValue(src);
            if (TryClone(value, state, out var copy)) f.Field.SetValue(dst, copy);
        }
        if (dst is ISerializationCallbackReceiver after && !dst.GetType().IsValueType) state.AfterLoad.Add(after);
    }

    /// <summary>The copy of a stored value; false for values the content layer does not store (the field keeps its constructor value).</summary>
    static bool TryClone(object? value, CloneState state, out object? copy)
    {
        copy = value;
        if (value is null) return true;
        if (value is EngineObject eo)
        {
            copy = state.Map.TryGetValue(eo, out var m) ? m : eo;
            return true;
        }
        if (state.Map.TryGetValue(value, out var seen)) { copy = seen; return true; }
        var t = value.GetType();
        switch (StoredFields.KindOf(t))
        {
            case StoredKind.Primitive:
            case StoredKind.String:
            case StoredKind.Enum:
            case StoredKind.Vector:
            case StoredKind.TextValue:
                return true;
            case StoredKind.Array:
            {
                var arr = (Array)value;
                var na = Array.CreateInstance(t.GetElementType()!, arr.Length);
                state.Map[value] = na;
                for (int i = 0; i < arr.Length; i++)
                    if (TryClone(arr.GetValue(i), state, out var e)) na.SetValue(e, i);
                copy = na;
                return true;
            }
            case StoredKind.List:
            {
                var src = (IList)value;
                var list = (IList)Activator.CreateInstance(t, src.Count)!;
                state.Map[value] = list;
                var et = t.GetGenericArguments()[0];
                for (int i = 0; i < src.Count; i++)
                    list.Add(TryClone(src[i], state, out var e) ? e : et.IsValueType ? Activator.CreateInstance(et) : null);
                copy = list;
                return true;
            }
            case StoredKind.Record:
            {
                var rec = StoredFields.CreateRecord(t);
                if (!t.IsValueType) state.Map[value] = rec;
                CopyFields(value, rec, state);
                if (t.IsValueType && rec is ISerializationCallbackReceiver r) RunHook(r, isSave: false, state);
                copy = rec;
                return true;
            }
            default:
                return false;
        }
    }

    static void RunAfterLoad(CloneState state)
    {
        var list = state.AfterLoad;
        for (int i = 0; i < list.Count; i++) RunHook(list[i], isSave: false, state);
    }

    static void RunHook(ISerializationCallbackReceiver target, bool isSave, CloneState state)
    {
        try
        {
            if (isSave) target.OnBeforeSerialize();
            else target.OnAfterDeserialize();
        }
        catch (Exception e) { state.World.ReportException(e, $"Instantiate: {(isSave ? "before-save" : "after-load")} hook of {target.GetType().Name}"); }
    }

    static object CloneLooseObject(EngineObject original, CloneState state)
    {
        var copy = (EngineObject)StoredFields.CreateRecord(original.GetType());
        state.Map[original] = copy;
        copy.Name = original.Name;
        CopyFields(original, copy, state);
        return copy;
    }
}
