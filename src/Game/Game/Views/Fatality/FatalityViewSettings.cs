using System.Numerics;
using Engine;
using VuvIrer.Level;

/// <summary>How a finishing move frames its scene: the camera's turn and field of view, the background and the light.</summary>
public class FatalityViewSettings : SettingsAsset
{
    public const string MenuPath = "VuvIrer/Fatality/FatalityViewSettings";

    /// <summary>Local Euler angles in degrees given to the camera.</summary>
    public Vector3 RotationCamera;
    public float FieldOfViewCamera = 60f;
    /// <summary>The background whose gradient colours are tweened to <see cref="BackgroundSettings"/>.</summary>
    public Material? BackgroundMaterial;
    public BackgroundSettings? BackgroundSettings;
    /// <summary>Local Euler angles in degrees given to the finishing move's light.</summary>
    public Vector3 LightRotation;
}
