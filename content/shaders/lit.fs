#version 330
in vec3 fragPosition;
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 ambient;
uniform int dirCount;
uniform vec3 dirDirection[4];
uniform vec3 dirColor[4];
uniform int pointCount;
uniform vec3 pointPosition[8];
uniform vec3 pointColor[8];
uniform float pointRange[8];
uniform vec3 viewPos;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 toEye = normalize(viewPos - fragPosition);
    vec3 light = ambient;
    vec3 specular = vec3(0.0);
    for (int i = 0; i < dirCount; i++)
    {
        vec3 l = -dirDirection[i];
        float d = max(dot(n, l), 0.0);
        light += dirColor[i] * d;
        if (d > 0.0) specular += dirColor[i] * 0.15 * pow(max(dot(n, normalize(l + toEye)), 0.0), 24.0);
    }
    for (int i = 0; i < pointCount; i++)
    {
        vec3 v = pointPosition[i] - fragPosition;
        float dist = length(v);
        float fade = clamp(1.0 - dist / max(pointRange[i], 0.0001), 0.0, 1.0);
        light += pointColor[i] * max(dot(n, v / max(dist, 0.0001)), 0.0) * fade * fade;
    }
    finalColor = vec4(colDiffuse.rgb * light + specular, colDiffuse.a);
}
