#version 330
in vec3 viewNormal;
out vec4 finalColor;
void main()
{
    // Alpha 1 marks the outlined layers' coverage; the target clears to alpha 0.
    finalColor = vec4(normalize(viewNormal) * 0.5 + 0.5, 1.0);
}
