/*
 * Paints a three-colour gradient behind the 3D view by running a fragment shader over a rectangle
 * that covers the screen. Draw uploads the camera's axes, its half extents and the sky colours,
 * and the shader rebuilds each pixel's view direction from them. WorldRenderer calls Draw after
 * clearing and before entering 3D mode, so the rectangle is placed by the 2D projection.
 */
using System.Numerics;
using Bolvane.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Bolvane.Desktop.Drawing;

/// <summary>
/// The sky: each pixel takes the gradient colour of the direction it looks along, so the horizon sits
/// where the camera's pitch puts it.
/// </summary>
public sealed class SkyShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// At the centre of the view ndc is (0, 0) and the direction is camForward itself. The square
    /// root makes the colour change fastest near the horizon: a height of 0.25 is already halfway
    /// from horizon to top.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 halfExtent;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * halfExtent.x * camRight + ndc.y * halfExtent.y * camUp);
            float h = dir.y;
            vec3 c = h >= 0.0 ? mix(skyHorizon, skyTop, sqrt(h)) : mix(skyHorizon, skyBottom, sqrt(-h));
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly Shader shader;
    /// <summary>
    /// Uniform locations, looked up once and valid as long as the shader is loaded.
    /// </summary>
    private readonly int resolution;
    private readonly int camRight;
    private readonly int camUp;
    private readonly int camForward;
    private readonly int halfExtent;
    private readonly int skyTop;
    private readonly int skyHorizon;
    private readonly int skyBottom;

    public SkyShader()
    {
        shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!IsShaderValid(shader)) throw new InvalidOperationException("The sky shader did not compile: see the GL log above.");
        resolution = GetShaderLocation(shader, "resolution");
        camRight = GetShaderLocation(shader, "camRight");
        camUp = GetShaderLocation(shader, "camUp");
        camForward = GetShaderLocation(shader, "camForward");
        halfExtent = GetShaderLocation(shader, "halfExtent");
        skyTop = GetShaderLocation(shader, "skyTop");
        skyHorizon = GetShaderLocation(shader, "skyHorizon");
        skyBottom = GetShaderLocation(shader, "skyBottom");
    }

    /// <summary>Fills the whole render area; call before the 3D view, which then draws over it.</summary>
    public void Draw(in ViewCamera view, SkyMaterial sky)
    {
        // gl_FragCoord counts framebuffer pixels, which can outnumber screen units on a
        // high-density display, so the resolution comes from the render size while the rectangle
        // below uses the screen size.
        var (width, height) = (GetRenderWidth(), GetRenderHeight());
        // Only the height of a direction picks its colour, and height is the same in both spaces.
        var tan = MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f);
        SetShaderValue(shader, resolution, new Vector2(width, height), ShaderUniformDataType.Vec2);
        SetShaderValue(shader, camRight, view.Right, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, camUp, view.Up, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, camForward, view.Forward, ShaderUniformDataType.Vec3);
        // Half the view's width and height at distance 1. A 60 degree vertical field of view at
        // 1600 by 900 gives about (1.03, 0.58). Math.Max avoids dividing by a zero height.
        SetShaderValue(shader, halfExtent, new Vector2(tan * width / Math.Max(1, height), tan), ShaderUniformDataType.Vec2);
        SetShaderValue(shader, skyTop, Colors.Rgb(sky.Top), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, skyHorizon, Colors.Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, skyBottom, Colors.Rgb(sky.Bottom), ShaderUniformDataType.Vec3);
        BeginShaderMode(shader);
        // The shader ignores the white tint. The rectangle is only batched here; EndShaderMode
        // flushes it while the sky shader is still active.
        DrawRectangle(0, 0, GetScreenWidth(), GetScreenHeight(), Raylib_cs.Color.White);
        EndShaderMode();
    }

    /// <summary>
    /// No material holds this shader, so it has to be unloaded here.
    /// </summary>
    public void Dispose() => UnloadShader(shader);
}
