/*
 * Holds the one shader that the renderer's outlines draw with. Load needs an open window, and
 * Unload must come before that window closes.
 */
using System.Text;
using Raylib_cs;

namespace Emberhold.Desktop;

/// <summary>A fragment shader that draws a texture's shape in the tint colour (sprite outlines).</summary>
internal static unsafe class Silhouette
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            // Only the solid figure casts the outline: soft glows, auras and ground shadows painted into
            // the sprite stay below the threshold, so eight offset copies never pile up into a disc.
            float a = smoothstep(0.6, 0.9, texture(texture0, fragTexCoord).a);
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    public static Shader shader;

    public static void Load()
    {
        // Raylib reads a C string, so the terminating zero byte is added by hand.
        byte[] fs = Encoding.UTF8.GetBytes(Fragment + "\0");
        // Null for the vertex shader selects Raylib's default one.
        fixed (byte* p = fs) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)p);
    }

    public static void Unload()
    {
        if (shader.Id != 0 && Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
        // Clears the id, so a second Unload does nothing.
        shader = default;
    }
}
