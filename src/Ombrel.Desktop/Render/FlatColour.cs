using System.Numerics;
using Raylib_cs;

namespace Ombrel.Desktop.Render;

/// <summary>
/// The renderer's own shaders. The flat one only passes the vertices' colour on: the library's default shader
/// samples a texture for every pixel, a white one for shapes, which a software renderer pays for in full, so
/// geometry that carries its colour in its vertices (the 3D scene, untextured UI shapes) is drawn cheaper with
/// it. Both take a shade, a factor every colour drawn is multiplied by: a frame dimmed under a panel draws what
/// lies under the dimming shaded instead of filling the whole window once more with a translucent black.
/// Loaded on first use, in the window's context; without them (a shader that does not compile) the default
/// one draws the same picture, and a dimming is drawn as it stands.
/// </summary>
public sealed class FlatColour : IDisposable
{
    const string FlatVertex = """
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

    const string FlatFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 shade;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * shade;
        }
        """;

    // What the library's default shader does, with the shade.
    const string TexturedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string TexturedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 shade;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor * shade;
        }
        """;

    Shader flat;
    Shader textured;
    int flatShadeAt = -1;
    int texturedShadeAt = -1;
    bool loaded;
    bool texturedLoaded;
    bool inFlat;

    /// <summary>The factor colours are drawn with now (1: as they are).</summary>
    public float Shade { get; private set; } = 1f;

    /// <summary>The flat shader, or null where it could not be made (then the default draws).</summary>
    public Shader? Get()
    {
        if (!loaded)
        {
            loaded = true;
            flat = Make(FlatVertex, FlatFragment, out flatShadeAt);
        }
        return Valid(flat) ? flat : null;
    }

    Shader? Textured()
    {
        if (!texturedLoaded)
        {
            texturedLoaded = true;
            textured = Make(TexturedVertex, TexturedFragment, out texturedShadeAt);
        }
        return Valid(textured) ? textured : null;
    }

    /// <summary>A shader and where its shade goes, set to 1 (an unset uniform is 0: black).</summary>
    static Shader Make(string vertex, string fragment, out int shadeAt)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        shadeAt = Valid(shader) ? Raylib.GetShaderLocation(shader, "shade") : -1;
        SetUniform(shader, shadeAt, 1f);
        return shader;
    }

    /// <summary>Whether what follows can be drawn shaded (both shaders made and taking a shade).</summary>
    public bool CanShade => Get() != null && flatShadeAt >= 0 && Textured() != null && texturedShadeAt >= 0;

    /// <summary>
    /// Draws what follows with every colour multiplied by <paramref name="shade"/> (1 goes back to the colours as
    /// they are); what was drawn before goes out first. Ignored where <see cref="CanShade"/> is false.
    /// </summary>
    public void SetShade(float shade)
    {
        shade = Math.Clamp(shade, 0f, 1f);
        if (shade == Shade || !CanShade)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        SetUniform(flat, flatShadeAt, shade);
        SetUniform(textured, texturedShadeAt, shade);
        var was = Shade;
        Shade = shade;
        if (inFlat)
        {
            return;
        }
        if (shade < 1f && was >= 1f)
        {
            Raylib.BeginShaderMode(textured);
        }
        else if (shade >= 1f)
        {
            Raylib.EndShaderMode();
        }
    }

    /// <summary>
    /// Starts drawing untextured shapes with the flat shader, without blending when they are <paramref name="opaque"/>:
    /// the library's batch is sent first, so nothing drawn before is drawn so. Returns false (and changes nothing)
    /// where the shader could not be made.
    /// </summary>
    public bool Begin(bool opaque = true)
    {
        if (Get() is not { } shader)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        inFlat = true;
        if (opaque)
        {
            Rlgl.DisableColorBlend();
        }
        return true;
    }

    /// <summary>Sends the shapes and goes back to drawing with blending, shaded as before <see cref="Begin"/>.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        inFlat = false;
        if (Shade < 1f)
        {
            Raylib.BeginShaderMode(textured);
        }
        else
        {
            Raylib.EndShaderMode();
        }
    }

    static bool Valid(Shader shader) => Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    static void SetUniform(Shader shader, int at, float shade)
    {
        if (at >= 0)
        {
            Raylib.SetShaderValue(shader, at, new Vector4(shade, shade, shade, 1f), ShaderUniformDataType.Vec4);
        }
    }

    public void Dispose()
    {
        if (loaded && Valid(flat))
        {
            Raylib.UnloadShader(flat);
        }
        if (texturedLoaded && Valid(textured))
        {
            Raylib.UnloadShader(textured);
        }
        flat = default;
        textured = default;
        loaded = texturedLoaded = false;
        flatShadeAt = texturedShadeAt = -1;
        Shade = 1f;
    }
}
