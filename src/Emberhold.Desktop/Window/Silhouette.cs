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
            finalColor = vec4(fragColor.rgb, fragColor.a * texture(texture0, fragTexCoord).a);
        }
        """;

    public static Shader shader;

    public static void Load()
    {
        byte[] fs = Encoding.UTF8.GetBytes(Fragment + "\0");
        fixed (byte* p = fs) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)p);
    }

    public static void Unload()
    {
        if (shader.Id != 0 && Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
        shader = default;
    }
}
