using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using Quillfen.Game;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules
{
    /// <summary>
    /// Makes the level camera follow the main ragdoll's root joint every late frame, after the ragdoll has moved,
    /// at the offset measured from the ragdoll view's own transform, optionally blending to a new offset. A running
    /// camera shake stays on top of the followed position.
    /// </summary>
    [Serializable]
    public class CameraFollowAction : ILevelAction, ILateTickable, ILevelReleasable
    {
        [SerializeField] bool _isSmoothMoving = false;
        [SerializeField] float _followSpeed = 5f;
        [SerializeField] bool _overrideOffset = false;
        [SerializeField] Vector3 _offset;
        [SerializeField] float _blendToOffsetTime = 0.5f;

        [NonSerialized] Camera? _camera;
        [NonSerialized] ActiveRagdollView? _ragdoll;
        [NonSerialized] bool _cameraFollow;
        [NonSerialized] Vector3 _currentOffset;
        [NonSerialized] Tween? _cameraTween;
        [NonSerialized] Vector3 _unshakenPosition;

        public CameraFollowAction() { }

        public CameraFollowAction(bool isSmoothMoving, float followSpeed = 5f, Vector3? offset = null, float blendToOffsetTime = 0.5f)
        {
            _isSmoothMoving = isSmoothMoving;
            _followSpeed = followSpeed;
            _overrideOffset = offset.HasValue;
            _offset = offset ?? Vector3.Zero;
            _blendToOffsetTime = blendToOffsetTime;
        }

        public Vector3 CurrentOffset => _currentOffset;

        /// <summary>Where the camera goes this late frame, before smoothing and shake.</summary>
        public Vector3 TargetPosInBounds
        {
            get
            {
                var root = _ragdoll.IsAlive() ? _ragdoll!.RootJointView : null;
                return (root.IsAlive() ? root!.Transform.Position : Vector3.Zero) - _currentOffset;
            }
        }

        public void Invoke(LevelExecutionData executionData)
        {
            ArgumentNullException.ThrowIfNull(executionData);
            _camera = executionData.Camera;
            _ragdoll = executionData.MainRagDoll?.View;
            _cameraFollow = true;
            if (_camera.IsAlive()) _unshakenPosition = _camera!.Transform.Position - CameraEffectsUtility.CurrentShakeOffset(_camera);
            if (_overrideOffset && _cameraTween is { IsActive: true }) _cameraTween.Kill();
            _currentOffset = _ragdoll.IsAlive() && _camera.IsAlive() ? _ragdoll!.Transform.Position - _camera!.Transform.Position : Vector3.Zero;
            if (!_overrideOffset) return;
            // Targeted at the camera, so the blend never outlives the level's objects.
            _cameraTween = Tweens.To(() => _currentOffset, v => _currentOffset = v, _offset, _blendToOffsetTime).SetTarget(_camera);
        }

        public void LateTick() => FollowCamera();

        void FollowCamera()
        {
            if (!_cameraFollow || !_camera.IsAlive() || !_ragdoll.IsAlive() || !_ragdoll!.RootJointView.IsAlive()) return;
            var camera = _camera!.Transform;
            var shake = CameraEffectsUtility.CurrentShakeOffset(_camera);
            var target = TargetPosInBounds;
            // A shake writes around the pose it read at its start; while one runs, the follow's own last position is
            // the unshaken one to smooth from.
            var unshaken = shake == Vector3.Zero ? camera.Position : _unshakenPosition;
            if (_isSmoothMoving) target = Vector3.Lerp(unshaken, target, Math.Clamp(_followSpeed * Time.DeltaTime, 0f, 1f));
            _unshakenPosition = target;
            camera.Position = target + shake;
        }

        public void Release()
        {
            _cameraFollow = false;
            if (_cameraTween is { IsActive: true }) _cameraTween.Kill();
            _cameraTween = null;
        }
    }
}

namespace VuvIrer.LevelsModules.ComponentsProviders
{
    /// <summary>
    /// Shakes the level camera through the camera-shake utility; the cancel rule ends the shake at once, back on the
    /// unshaken pose, so an interrupted shake leaves no drift.
    /// </summary>
    [Serializable]
    public class CameraShakeAction : ILevelAction, ILevelReleasable
    {
        [SerializeField] CameraShakeSettings? _cameraShakeSettings = null;
        [SerializeField] bool _isDirected = false;
        [SerializeField] Vector3 _shakeDirection = Vector3.One;
        [SerializeField] float _strengthMultiplier = 1f;
        [SerializeField] CancelData _cancelData = new();

        [NonSerialized] Tween? _tween;
        [NonSerialized] Action? _cancelHandler;

        public CameraShakeAction() { }

        public CameraShakeAction(CameraShakeSettings settings, Vector3? direction = null, float strengthMultiplier = 1f, CancelData? cancelData = null)
        {
            _cameraShakeSettings = settings;
            _isDirected = direction.HasValue;
            _shakeDirection = direction ?? Vector3.One;
            _strengthMultiplier = strengthMultiplier;
            _cancelData = cancelData ?? new CancelData();
        }

        public Tween? Tween => _tween;

        public void Invoke(LevelExecutionData executionData)
        {
            ArgumentNullException.ThrowIfNull(executionData);
            _cancelData ??= new CancelData();
            _cancelData.Initialize(_cancelHandler ??= Cancel);
            var camera = executionData.Camera;
            if (!camera.IsAlive() || _cameraShakeSettings is null) return;
            _tween = _isDirected
                ? CameraEffectsUtility.ApplyDirectedCameraShake(camera!, _cameraShakeSettings, _shakeDirection)
                : CameraEffectsUtility.ApplyCameraShake(camera!, _cameraShakeSettings, _strengthMultiplier);
        }

        // Completing an offset tween puts the camera back on its unshaken pose at once.
        public void Cancel()
        {
            if (_tween is { IsActive: true }) _tween.Complete();
        }

        public void Release() => _cancelData?.Release();
    }

    /// <summary>
    /// Tweens the top colour of a background material. The material outlives the level, so the tween is kept and
    /// killed at release: a slow tween must never repaint the next level's background.
    /// </summary>
    [Serializable]
    public class DynamicColorBackgroundAction : ILevelAction, ILevelReleasable
    {
        public static readonly int Top = Shader.PropertyToID("_Top");

        [SerializeField] Material? _material = null;
        [SerializeField] float _duration = 0f;
        [SerializeField] Color _color;

        [NonSerialized] Tween? _tween;

        public DynamicColorBackgroundAction() { }

        public DynamicColorBackgroundAction(Material material, float duration, Color color)
        {
            _material = material;
            _duration = duration;
            _color = color;
        }

        public Tween? Tween => _tween;

        public void Invoke(LevelExecutionData executionData)
        {
            if (_material is null) return;
            Kill();
            if (!(_duration > 0f))
            {
                _material.SetColor(Top, _color);
                return;
            }
            var material = _material;
            _tween = Tweens.To(() => material.GetColor(Top), c => material.SetColor(Top, c), _color, _duration).SetTarget(material);
        }

        public void Release() => Kill();

        void Kill()
        {
            if (_tween is { IsActive: true }) _tween.Kill();
            _tween = null;
        }
    }

    /// <summary>Switches a provided trail renderer's emission on or off.</summary>
    [Serializable]
    public class EmitTrailRendererAction : ILevelAction, IProvidersDependency
    {
        [SerializeReference] ITrailRendererProvider? _trailRendererProvider;
        [SerializeField] bool _emitting = false;

        public EmitTrailRendererAction() { }

        public EmitTrailRendererAction(ITrailRendererProvider provider, bool emitting)
        {
            _trailRendererProvider = provider;
            _emitting = emitting;
        }

        public IEnumerable<IComponentsProvider?> Providers { get { yield return _trailRendererProvider; } }

        public void Invoke(LevelExecutionData executionData)
        {
            var trail = _trailRendererProvider?.Component;
            if (trail.IsAlive()) trail!.Emitting = _emitting;
        }
    }
}
