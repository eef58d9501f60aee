/*
 * Runs a rope without outside help: Awake passes the serialized joint and settings to Initialize,
 * which prepares the line renderer and tunes the spring. LateUpdate then redraws through RopeLine
 * and retunes the joint in length-related mode. Other code may call Initialize itself to supply a
 * different joint and end points.
 */
using Engine;

namespace VuvIrer.Level;

/// <summary>A rope shown on its own in a scene: the line from its own spring joint to the joint's connected body.</summary>
public class TestRopeView : Behaviour
{
    [SerializeField] SpringJoint? _springJoint = null;
    [SerializeField] SpringJointSettings _springJointSettings = new();
    [SerializeField] Material? _ropeMaterial = null;
    [SerializeField] Color _ropeColor = Color.White;

    LineRenderer? _lineRenderer;
    Transform? _lineStartPoint;
    Transform? _lineEndPoint;

    public LineRenderer? LineRenderer => _lineRenderer;

    public override void Awake()
    {
        if (!_springJoint.IsAlive()) return;
        // The end point is chosen once, here; a body connected later needs another Initialize call
        // before the line can follow it.
        Initialize(_springJoint!, _springJointSettings, _springJoint!.Transform, _springJoint.ConnectedBody.IsAlive() ? _springJoint.ConnectedBody!.Transform : null);
    }

    public void Initialize(SpringJoint springJoint, SpringJointSettings springJointSettings, Transform? lineStartPoint, Transform? lineEndPoint)
    {
        // Reuses a renderer already on this object and adds one only when none is found.
        _lineRenderer = GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
        _lineRenderer.SharedMaterial = _ropeMaterial;
        if (_ropeMaterial is not null) _ropeMaterial.Color = _ropeColor;
        _lineRenderer.Enabled = false;
        _lineRenderer.PositionCount = 2;
        _lineRenderer.UseWorldSpace = true;
        _springJoint = springJoint;
        _springJointSettings = springJointSettings;
        _lineStartPoint = lineStartPoint;
        _lineEndPoint = lineEndPoint;
        // A null joint throws here if settings are given, which is why Awake checks the joint
        // first.
        springJointSettings?.UpdateSpringJoint(springJoint);
    }

    public void Release()
    {
        if (_lineRenderer.IsAlive()) _lineRenderer!.Enabled = false;
        if (!_springJoint.IsAlive()) return;
        // The joint stays in place but no longer pulls.
        _springJoint!.Spring = 0f;
        _springJoint.Damper = 0f;
    }

    public override void LateUpdate()
    {
        if (!_lineRenderer.IsAlive() || !_springJoint.IsAlive() || !_springJoint!.ConnectedBody.IsAlive()) return;
        RopeLine.Redraw(_lineRenderer, _lineStartPoint, _lineEndPoint);
        if (_springJointSettings is { Mode: SpringJointSettings.UpdateMode.RelatedToLength } settings) settings.UpdateSpringJoint(_springJoint);
    }
}
