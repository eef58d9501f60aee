#version 330
// The renderer compiles one copy per light count with DIR_COUNT and POINT_COUNT defined after the version line: a
// loop to a constant unrolls, while a loop to a uniform count runs masked on a software renderer, light by light.
#ifndef DIR_COUNT
#define DIR_COUNT dirCount
#endif
#ifndef POINT_COUNT
#define POINT_COUNT pointCount
#endif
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
    for (int i = 0; i < DIR_COUNT; i++)
    {
        vec3 l = -dirDirection[i];
        float d = max(dot(n, l), 0.0);
        light += dirColor[i] * d;
        // The highlight's power of 24 by squaring: pow is an exp and a log per pixel in software.
        float h = max(dot(n, normalize(l + toEye)), 0.0);
        float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4;
        specular += dirColor[i] * (0.15 * h8 * h8 * h8 * float(d > 0.0));
    }
    for (int i = 0; i < POINT_COUNT; i++)
    {
        vec3 v = pointPosition[i] - fragPosition;
        float dist = length(v);
        float fade = clamp(1.0 - dist / max(pointRange[i], 0.0001), 0.0, 1.0);
        light += pointColor[i] * max(dot(n, v / max(dist, 0.0001)), 0.0) * fade * fade;
    }
    finalColor = vec4(colDiffuse.rgb * light + specular, colDiffuse.a);
}
