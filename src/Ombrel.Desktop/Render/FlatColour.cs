using Raylib_cs;

namespace Ombrel.Desktop.Render;

/// <summary>
/// A shader that only passes the vertices' colour on. The library's default shader samples a texture for every
/// pixel, a white one for shapes, which a software renderer pays for in full: geometry that carries its colour in
/// its vertices (the 3D scene, untextured UI shapes) is drawn cheaper with this. Loaded on first use, in the
/// window's context; without it (a shader that does not compile) the default one draws the same picture.
/// </summary>
public sealed class FlatColour : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    Shader shader;
    bool loaded;

    /// <summary>The shader, or null where it could not be made (then the default draws).</summary>
    public Shader? Get()
    {
        if (!loaded)
        {
            loaded = true;
            shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        }
        return Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? shader : null;
    }

    /// <summary>
    /// Starts drawing untextured shapes with this shader, without blending when they are <paramref name="opaque"/>:
    /// the library's batch is sent first, so nothing drawn before is drawn so. Returns false (and changes nothing)
    /// where the shader could not be made.
    /// </summary>
    public bool Begin(bool opaque = true)
    {
        if (Get() is not { } flat)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(flat);
        if (opaque)
        {
            Rlgl.DisableColorBlend();
        }
        return true;
    }

    /// <summary>Sends the shapes and goes back to the default shader with blending.</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (loaded && Get() is { } flat)
        {
            Raylib.UnloadShader(flat);
        }
        shader = default;
        loaded = false;
    }
}
