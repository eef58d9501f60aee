using System.Numerics;
using Engine;

namespace _RagDoll.Scripts.Level;

/// <summary>Keeps its object at a fixed offset from a target while syncing; the rotation is left alone.</summary>
public class SyncTransformsWithOffset : Behaviour
{
    [SerializeField] Transform? _target = null;
    [SerializeField] Vector3 _offset;
    [SerializeField] bool _startSyncInUpdate = true;

    public bool Sync { get; set; }

    internal Transform? Target { get => _target; set => _target = value; }

    public override void Start() => Sync = _startSyncInUpdate;

    /// <summary>Stores the object's present offset from the target (an authoring aid).</summary>
    public void SaveOffset()
    {
        if (_target.IsAlive()) _offset = Transform.Position - _target!.Position;
    }

    public override void Update()
    {
        if (!Sync || !_target.IsAlive()) return;
        Transform.Position = _target!.Position + _offset;
    }
}
