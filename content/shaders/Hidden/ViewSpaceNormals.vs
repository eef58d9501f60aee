#version 330
// View-space normals of the outlined renderers; raylib fills mvp, matView and matNormal.
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matView;
uniform mat4 matNormal;
out vec3 viewNormal;
void main()
{
    viewNormal = normalize(mat3(matView) * normalize(mat3(matNormal) * vertexNormal));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
