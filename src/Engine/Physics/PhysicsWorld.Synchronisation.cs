namespace Engine;

public sealed partial class PhysicsWorld
{
    // ---- synchronisation ---------------------------------------------------------------------------

    /// <summary>Brings bodies and shapes in line with the components (after adds, removes and geometry changes).</summary>
    internal void SyncStructure()
    {
        if (_attachDirty) ResolveAttachments();
        if (_dirtyBodies.Count > 0)
        {
            for (int i = 0; i < _dirtyBodies.Count; i++)
            {
                var b = _dirtyBodies[i];
                if (b.ShapesDirty) b.Rebuild();
            }
            _dirtyBodies.Clear();
            _jointsDirty = true;
        }
    }

    void ResolveAttachments()
    {
        _attachDirty = false;
        _bodyGroupsDirty = true;
        foreach (var b in _bodies) b.Depth = Depth(b.Transform);
        // Parents first, so that writing a parent's pose never moves an already written child.
        StableSortByDepth(_bodies, static b => b.Depth);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var rb = FindRigidbody(c);
            PhysicsBody target;
            if (rb is not null)
            {
                target = rb.Body!;
                if (c.StaticBody is { } sb) { if (c.Owner == sb) Detach(c); RemoveBody(sb); c.StaticBody = null; }
            }
            else
            {
                if (c.StaticBody is null)
                {
                    c.StaticBody = new PhysicsBody(this, null, c.Transform);
                    c.StaticBody.Depth = Depth(c.Transform);
                    _bodies.Add(c.StaticBody);
                }
                target = c.StaticBody;
            }
            if (c.Owner == target) continue;
            Detach(c);
            c.Owner = target;
            target.Colliders.Add(c);
            target.MarkDirty();
        }
        _jointsDirty = true;
    }

    static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.RegisteredIn is not null) return rb;
        }
        return null;
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    static void StableSortByDepth<T>(List<T> list, Func<T, int> depth)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int dx = depth(x);
            int j = i - 1;
            while (j >= 0 && depth(list[j]) > dx) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Moves bodies whose transforms the game wrote since the last step, so queries see them there.</summary>
    internal void SyncForQuery()
    {
        SyncStructure();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.J is null || b.Transform.PoseVersion == b.PoseVersion) continue;
            var from = (b.KinematicFromPosition, b.KinematicFromRotation);
            b.TeleportToTransform();
            // A kinematic body still sweeps from where the last step left it, so it pushes what it passes.
            if (b.IsKinematic) (b.KinematicFromPosition, b.KinematicFromRotation) = from;
        }
    }

    void SyncJoints()
    {
        if (!_jointsDirty) return;
        _jointsDirty = false;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            try { j.Sync(this); }
            catch (Exception e) { Owner.Logger.Exception(e, $"Joint on '{j.SafeName}'"); }
        }
        // Parents first, so closing a child's gap never reopens one already closed above it.
        _projectOrder.Clear();
        _projectOrder.AddRange(_joints);
        StableSortByDepth(_projectOrder, static j => Depth(j.Transform));
        _jointGroupsDirty = true;
    }

    /// <summary>Largest anchor gap a ball socket keeps after a step (see <see cref="Joint.Project"/>).</summary>
    internal const float JointProjectionDistance = 0.005f;
}
