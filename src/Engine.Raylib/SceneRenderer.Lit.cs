using Raylib_cs;
using static Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

internal sealed unsafe partial class SceneRenderer
{
    // ---- the lit shader, one copy per light count ---------------------------------------------------

    /// <summary>The lit shader for shapes drawn one by one and its instanced twin (none without it), each with a material.</summary>
    sealed class LitSet
    {
        public LitShader Shader, Instanced;
        public RMaterial Material;
        public RMaterial? InstancedMaterial;
    }

    readonly string _litVs, _litFs;
    readonly string? _litInstancedVs;
    // By directional and point light count; a count whose copy did not compile holds the set for any count.
    readonly LitSet?[,] _litByCount = new LitSet?[MaxDirectional + 1, MaxPoint + 1];

    /// <summary>
    /// Compiles the lit shaders with the given light counts fixed in them, or for any count up to the most (the loops
    /// run to the uniform counts); null when the copy for fixed counts does not compile.
    /// </summary>
    LitSet? LoadLit((int Dirs, int Points)? counts)
    {
        string defines = counts is { } c ? $"#define DIR_COUNT {c.Dirs}\n#define POINT_COUNT {c.Points}\n" : "";
        string fs = WithDefines(_litFs, defines);
        var single = LoadShaderFromMemory(WithDefines(_litVs, defines), fs);
        if (!IsShaderValid(single))
        {
            if (counts is { } failed)
            {
                _log.Error($"The lit shader for {failed.Dirs} directional and {failed.Points} point lights did not compile; meshes draw with the one for any count");
                return null;
            }
            _log.Error("The lit shader did not compile; meshes draw unlit");
        }
        single.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(single, "matModel");
        single.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(single, "matNormal");
        var set = new LitSet { Shader = new LitShader(single), Material = LoadMaterialDefault() };
        set.Material.Shader = single;
        // Shapes that share a mesh and a colour draw in one instanced call; without this shader each draws alone.
        if (_litInstancedVs is not null)
        {
            var inst = LoadShaderFromMemory(WithDefines(_litInstancedVs, defines), fs);
            if (IsShaderValid(inst))
            {
                inst.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(inst, "instanceTransform");
                set.Instanced = new LitShader(inst);
                var m = LoadMaterialDefault();
                m.Shader = inst;
                set.InstancedMaterial = m;
            }
            else _log.Error("The instanced lit shader did not compile; shapes draw one by one");
        }
        return set;
    }

    /// <summary>Defines go right after the version line, which must come first.</summary>
    static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        if (!source.StartsWith("#version", StringComparison.Ordinal)) return defines + source;
        int end = source.IndexOf('\n');
        return end < 0 ? source + "\n" + defines : source.Insert(end + 1, defines);
    }

    /// <summary>The set compiled for this frame's light counts (the one for any count under <see cref="AnyLightCount"/>), its lights set.</summary>
    LitSet LitFor(RenderState rendering)
    {
        var (dirs, points) = CollectLights(rendering);
        var set = AnyLightCount ? _anyLights : _litByCount[dirs, points] ??= LoadLit((dirs, points)) ?? _anyLights;
        SetLights(rendering, set.Shader, dirs, points);
        if (set.InstancedMaterial is not null) SetLights(rendering, set.Instanced, dirs, points);
        return set;
    }

    void UnloadLit()
    {
        foreach (var set in _litByCount)
            if (set is not null && !ReferenceEquals(set, _anyLights)) UnloadSet(set);
        UnloadSet(_anyLights);

        static void UnloadSet(LitSet set)
        {
            UnloadShader(set.Shader.Shader);
            if (set.InstancedMaterial is not null) UnloadShader(set.Instanced.Shader);
        }
    }
}
