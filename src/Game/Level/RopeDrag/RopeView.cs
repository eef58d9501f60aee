/*
 * Keeps a two-point line stretched between two transforms and feeds spring values to the joint
 * behind it. Initialize has to come first, because it sets the point count that RopeLine.Redraw
 * insists on and stores the joint and end points that LateUpdate reads. After that, each
 * LateUpdate moves the line and, in length-related mode, recomputes the spring. Release hides the
 * line and either destroys the joint or zeroes its spring and damper.
 */
using Engine;
using Quillfen.Utility;

namespace VuvIrer.Level;

/// <summary>Draws a rope as a two-point line between two transforms and keeps its spring tuned while it is stretched.</summary>
public class RopeView : Behaviour
{
    [SerializeField] LineRenderer? _lineRenderer = null;

    SpringJoint? _springJoint;
    SpringJointSettings? _springJointSettings;
    Transform? _lineStartPoint;
    Transform? _lineEndPoint;

    public LineRenderer? LineRenderer { get => _lineRenderer; set => _lineRenderer = value; }

    public void Initialize(SpringJoint springJoint, SpringJointSettings springJointSettings, Transform? lineStartPoint, Transform? lineEndPoint)
    {
        if (_lineRenderer.IsAlive())
        {
            // Hidden at this stage because neither point has a position yet.
            _lineRenderer!.Enabled = false;
            _lineRenderer.PositionCount = 2;
            // The points are world positions whatever the template says.
            _lineRenderer.UseWorldSpace = true;
        }
        _springJoint = springJoint;
        _springJointSettings = springJointSettings;
        _lineStartPoint = lineStartPoint;
        _lineEndPoint = lineEndPoint;
        // Static values are written only here; LateUpdate repeats the update just for the
        // length-related mode.
        if (springJoint.IsAlive()) springJointSettings?.UpdateSpringJoint(springJoint);
    }

    public void OverrideColor(Color color)
    {
        // The colour goes into the shared material, so other renderers using that material change
        // with it.
        if (_lineRenderer.IsAlive() && _lineRenderer!.SharedMaterial is { } material) material.Color = color;
    }

    public void OverrideLayer(int layerMask)
    {
        if (_lineRenderer.IsAlive()) LayerMaskUtility.SetLayerMask(_lineRenderer!.GameObject, layerMask);
    }

    public void Release(bool destroySpringJoint)
    {
        if (_lineRenderer.IsAlive()) _lineRenderer!.Enabled = false;
        if (!_springJoint.IsAlive()) return;
        if (destroySpringJoint) Destroy(_springJoint!);
        else
        {
            _springJoint!.Spring = 0f;
            _springJoint.Damper = 0f;
        }
    }

    public override void LateUpdate()
    {
        // Without a living connected body the line and the spring both keep their last values.
        if (!_springJoint.IsAlive() || !_springJoint!.ConnectedBody.IsAlive()) return;
        RopeLine.Redraw(_lineRenderer, _lineStartPoint, _lineEndPoint);
        if (_springJointSettings is { Mode: SpringJointSettings.UpdateMode.RelatedToLength } settings) settings.UpdateSpringJoint(_springJoint);
    }
}

internal static class RopeLine
{
    /// <summary>Only a line of exactly two points is drawn; a hidden line shows again with its first redraw.</summary>
    public static void Redraw(LineRenderer? line, Transform? start, Transform? end)
    {
        // A missing end leaves the line as it was, neither moved nor hidden.
        if (!line.IsAlive() || line!.PositionCount != 2 || !start.IsAlive() || !end.IsAlive()) return;
        line.SetPosition(0, start!.Position);
        line.SetPosition(1, end!.Position);
        line.Enabled = true;
    }
}
