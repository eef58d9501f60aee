#version 330
// The lit shader's vertex stage for instanced shapes: each instance brings its own model matrix.
in vec3 vertexPosition;
in vec3 vertexNormal;
in mat4 instanceTransform;
uniform mat4 mvp;
out vec3 fragPosition;
out vec3 fragNormal;
void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    // Shapes are scaled unevenly (boxes, capsules). For a rotation times a scale the inverse transpose is the matrix
    // itself with each column divided by its squared length: no inverse per vertex.
    mat3 m = mat3(instanceTransform);
    vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
    fragNormal = normalize(m * (vertexNormal / s2));
    gl_Position = mvp * world;
}
