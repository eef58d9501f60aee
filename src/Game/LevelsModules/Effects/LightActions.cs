/*
 * Changes the core scene's light for a level and puts it back when the level is released. Both
 * actions get the light through Construct and look it up again on each call, skipping the light's
 * part when it is not alive. They differ in when they save the old values: LightRotationAction at
 * its first Invoke, guarded by a flag, and LightSettingsAction in Initialize, without one. The
 * second also writes the ambient colour, which belongs to the global render settings and not to
 * the light.
 */
using System.Numerics;
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>Turns the core scene's main light; at release it goes back to where it was before the first turn.</summary>
[Serializable]
public class LightRotationAction : ILevelAction, ILevelReleasable
{
    [SerializeField] Vector3 _rotation;
    [SerializeField] bool _revertInRelease = true;

    [NonSerialized] ICoreSceneReferences? _coreSceneReferences;
    [NonSerialized] Vector3 _initialRotation;
    /// <summary>
    /// Tells whether a rotation was captured; the vector cannot say so itself, since zero angles
    /// are a valid rotation.
    /// </summary>
    [NonSerialized] bool _hasInitialRotation;

    public LightRotationAction() { }

    public LightRotationAction(Vector3 rotation, bool revertInRelease = true)
    {
        _rotation = rotation;
        _revertInRelease = revertInRelease;
    }

    public void Construct(ICoreSceneReferences coreSceneReferences) => _coreSceneReferences = coreSceneReferences;

    public void Invoke(LevelExecutionData executionData)
    {
        var light = _coreSceneReferences?.Light;
        if (!light.IsAlive()) return;
        // Only the first turn captures. With the light at 50 degrees and a target of 10, a second
        // capture would store 10 and the release could no longer return to 50.
        if (!_hasInitialRotation)
        {
            _initialRotation = light!.Transform.EulerAngles;
            _hasInitialRotation = true;
        }
        light!.Transform.EulerAngles = _rotation;
    }

    public void Release()
    {
        var light = _coreSceneReferences?.Light;
        if (_revertInRelease && _hasInitialRotation && light.IsAlive()) light!.Transform.EulerAngles = _initialRotation;
        // Cleared even when nothing was reverted, so the next run captures the light as it finds
        // it then.
        _hasInitialRotation = false;
    }
}

/// <summary>
/// Overrides the main light's angles and intensity and the ambient colour, each part only when switched on; the
/// values captured at the level's start come back at its release.
/// </summary>
[Serializable]
public class LightSettingsAction : ILevelAction, ILevelReleasable, ILevelInitializable
{
    [SerializeField] bool _overrideRotation;
    [SerializeField] Vector3 _rotation;
    [SerializeField] bool _overrideIntensity;
    [SerializeField] float _intensity;
    [SerializeField] bool _overrideAmbientColor;
    [SerializeField] Color _ambientColor;

    [NonSerialized] ICoreSceneReferences? _coreSceneReferences;
    [NonSerialized] Vector3 _initialRotation;
    [NonSerialized] float _initialIntensity;
    [NonSerialized] Color _initialAmbientColor;

    public LightSettingsAction() { }

    public LightSettingsAction(bool overrideRotation, Vector3 rotation, bool overrideIntensity, float intensity, bool overrideAmbientColor, Color ambientColor)
    {
        _overrideRotation = overrideRotation;
        _rotation = rotation;
        _overrideIntensity = overrideIntensity;
        _intensity = intensity;
        _overrideAmbientColor = overrideAmbientColor;
        _ambientColor = ambientColor;
    }

    public void Construct(ICoreSceneReferences coreSceneReferences) => _coreSceneReferences = coreSceneReferences;

    /// <summary>
    /// Must run before Release, which restores without checking that a capture took place. Only the
    /// parts switched on are read, so the override switches must not change between the two calls.
    /// </summary>
    public void Initialize()
    {
        var light = _coreSceneReferences?.Light;
        if (light.IsAlive())
        {
            if (_overrideRotation) _initialRotation = light!.Transform.EulerAngles;
            if (_overrideIntensity) _initialIntensity = light!.Intensity;
        }
        // Kept outside the light check, here and in the other two methods, so the ambient colour
        // is handled even in a scene without a live light.
        if (_overrideAmbientColor) _initialAmbientColor = RenderSettings.AmbientLight;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        var light = _coreSceneReferences?.Light;
        if (light.IsAlive())
        {
            if (_overrideRotation) light!.Transform.EulerAngles = _rotation;
            if (_overrideIntensity) light!.Intensity = _intensity;
        }
        if (_overrideAmbientColor) RenderSettings.AmbientLight = _ambientColor;
    }

    /// <summary>
    /// Runs whether or not Invoke did: each part switched on returns to its value at Initialize,
    /// which also discards changes made to it elsewhere in the meantime.
    /// </summary>
    public void Release()
    {
        var light = _coreSceneReferences?.Light;
        if (light.IsAlive())
        {
            if (_overrideRotation) light!.Transform.EulerAngles = _initialRotation;
            if (_overrideIntensity) light!.Intensity = _initialIntensity;
        }
        if (_overrideAmbientColor) RenderSettings.AmbientLight = _initialAmbientColor;
    }
}
