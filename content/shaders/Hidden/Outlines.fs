#version 330
// Screen-space outlines: a Roberts cross over depth and view-space normals, only next to the outlined layers.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _CameraDepthTexture;
uniform sampler2D _SceneViewSpaceNormals;
uniform vec2 _ScreenSize;
uniform vec2 _CameraClipPlanes;
uniform vec4 _OutlineColor;
uniform float _OutlineScale;
uniform float _DepthThreshold;
uniform float _RobertsCrossMultiplier;
uniform float _NormalThreshold;
uniform float _SteepAngleThreshold;
uniform float _SteepAngleMultiplier;
out vec4 finalColor;

float eyeDepth(vec2 uv)
{
    float n = max(_CameraClipPlanes.x, 1e-4);
    float f = max(_CameraClipPlanes.y, n + 1e-3);
    float z = texture(_CameraDepthTexture, uv).r * 2.0 - 1.0;
    return 2.0 * n * f / (f + n - z * (f - n));
}

void main()
{
    vec4 source = texture(texture0, fragTexCoord);
    vec2 texel = 1.0 / max(_ScreenSize, vec2(1.0));
    float lo = floor(_OutlineScale * 0.5);
    float hi = ceil(_OutlineScale * 0.5);
    vec2 bottomLeft = fragTexCoord - texel * lo;
    vec2 topRight = fragTexCoord + texel * hi;
    vec2 bottomRight = fragTexCoord + vec2(texel.x * hi, -texel.y * lo);
    vec2 topLeft = fragTexCoord + vec2(-texel.x * lo, texel.y * hi);

    vec4 n0 = texture(_SceneViewSpaceNormals, bottomLeft);
    vec4 n1 = texture(_SceneViewSpaceNormals, topRight);
    vec4 n2 = texture(_SceneViewSpaceNormals, bottomRight);
    vec4 n3 = texture(_SceneViewSpaceNormals, topLeft);
    float coverage = max(max(n0.a, n1.a), max(n2.a, n3.a));
    if (coverage <= 0.0) { finalColor = source; return; }

    // Coverage counts as part of the normal, so the silhouette against anything else is an edge.
    vec4 dn0 = n1 - n0;
    vec4 dn1 = n3 - n2;
    float edgeNormal = sqrt(dot(dn0, dn0) + dot(dn1, dn1));

    float d0 = eyeDepth(bottomLeft), d1 = eyeDepth(topRight), d2 = eyeDepth(bottomRight), d3 = eyeDepth(topLeft);
    float edgeDepth = sqrt((d1 - d0) * (d1 - d0) + (d3 - d2) * (d3 - d2)) * _RobertsCrossMultiplier;
    // Surfaces seen edge-on change depth fast without an edge: raise the threshold there.
    vec3 normal = n0.a > 0.0 ? n0.rgb * 2.0 - 1.0 : vec3(0.0, 0.0, 1.0);
    float grazing = 1.0 - abs(normal.z);
    float steep = clamp((grazing - _SteepAngleThreshold) / max(1.0 - _SteepAngleThreshold, 1e-4), 0.0, 1.0);
    float threshold = _DepthThreshold * d0 * (1.0 + steep * _SteepAngleMultiplier);

    float edge = (edgeDepth > threshold || edgeNormal > _NormalThreshold) ? 1.0 : 0.0;
    finalColor = vec4(mix(source.rgb, _OutlineColor.rgb, edge * _OutlineColor.a), source.a);
}
