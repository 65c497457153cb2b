/*
 * Lights and fogs meshes drawn through a material that carries this shader. The constructor
 * compiles both stages and looks up the uniform locations; SetFrame then uploads the light, eye
 * and fog values shared by the whole frame. WorldRenderer calls SetFrame before it draws any mesh,
 * while the matrices and diffuse colour arrive with each DrawMesh call.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bolvane.Desktop.Drawing;

/// <summary>The one shader of the 3D view: a directional sun plus ambient light, and exponential-squared fog.</summary>
public sealed class LitShader
{
    /// <summary>
    /// The world position is passed on because fog needs the distance to the eye. The normal goes
    /// through with w = 0 so that no translation can shift it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fog keeps exp(-(density * distance)^2) of the lit colour: density 0.01 at distance 100 gives
    /// exp(-1), about 37% mesh and 63% fog. Alpha bypasses the fog, so see-through meshes stay
    /// see-through.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            // Meshes drawn from both sides light the side that faces the viewer.
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambientColor + sunColor * max(dot(n, toSun), 0.0);
            vec3 lit = colDiffuse.rgb * light;
            float fog = fogDensity * length(viewPosition - fragPosition);
            float keep = clamp(exp(-fog * fog), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, lit, keep), colDiffuse.a);
        }
        """;

    private readonly int toSun;
    private readonly int sunColor;
    private readonly int ambientColor;
    private readonly int viewPosition;
    private readonly int fogColor;
    private readonly int fogDensity;

    public unsafe LitShader()
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile: see the GL log above.");
        // DrawMesh reads its per-mesh matrix uniforms from this location table, which is why
        // SetFrame does not set them.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(Shader, "matNormal");
        toSun = GetShaderLocation(Shader, "toSun");
        sunColor = GetShaderLocation(Shader, "sunColor");
        ambientColor = GetShaderLocation(Shader, "ambientColor");
        viewPosition = GetShaderLocation(Shader, "viewPosition");
        fogColor = GetShaderLocation(Shader, "fogColor");
        fogDensity = GetShaderLocation(Shader, "fogDensity");
    }

    /// <summary>
    /// WorldRenderer places this in its lit material, and unloading that material frees the shader,
    /// so this class has no Dispose.
    /// </summary>
    public Shader Shader { get; }

    /// <summary>The frame's light and fog, all in the window's space; a density of 0 turns fog off.</summary>
    public void SetFrame(Vector3 toSunDirection, Vector3 sun, Vector3 ambient, Vector3 eye, Vector3 fog, float density)
    {
        // The fragment shader uses the dot product as a cosine, so a vector of length 2 would
        // double the sunlight; the direction must not be zero.
        SetShaderValue(Shader, toSun, Vector3.Normalize(toSunDirection), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, sunColor, sun, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, ambientColor, ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, viewPosition, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogDensity, density, ShaderUniformDataType.Float);
    }
}
