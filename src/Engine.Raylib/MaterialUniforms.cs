/*
 * Material properties are pushed into a raylib shader by name: ApplyUniforms copies them into two
 * scratch lists, turns each id into its name and sets the uniform where the shader has one.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Engine.Raylib;

internal static class MaterialUniforms
{
    /// <summary>
    /// The scratch lists are kept per thread, so calls reuse them without sharing. A field
    /// initializer would run for only one thread, so each list is created on first use.
    /// </summary>
    [ThreadStatic] static List<(int Id, Color Value)>? _colors;
    [ThreadStatic] static List<(int Id, float Value)>? _floats;

    /// <summary>Sets each colour as a vec4 and each float as a float uniform of the same name, where the shader has it.</summary>
    public static unsafe void ApplyUniforms(this Material material, RShader shader)
    {
        var colors = _colors ??= new();
        var floats = _floats ??= new();
        material.CopyProperties(colors, floats);
        foreach (var (id, value) in colors)
        {
            string name = Engine.Shader.NameOf(id);
            int loc = GetShaderLocation(shader, name);
            if (loc < 0) continue;
            var v = value.ToVector4();
            SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec4);
        }
        foreach (var (id, value) in floats)
        {
            string name = Engine.Shader.NameOf(id);
            int loc = GetShaderLocation(shader, name);
            if (loc < 0) continue;
            float f = value;
            SetShaderValue(shader, loc, &f, ShaderUniformDataType.Float);
        }
    }
}
