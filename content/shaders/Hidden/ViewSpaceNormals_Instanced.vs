#version 330
// View-space normals of instanced outlined shapes; raylib fills mvp and matView, each instance its model matrix.
in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
uniform mat4 matView;
out vec3 viewNormal;
void main()
{
    // A rotation times a scale: its inverse transpose is each column over its squared length.
    mat3 m = mat3(instanceTransform);
    vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
    viewNormal = normalize(mat3(matView) * normalize(m * (vertexNormal / s2)));
    gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
}
