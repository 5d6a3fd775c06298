using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Windstack.Desktop.Backend;

/// <summary>
/// A Gaussian blur of the table: the scene is drawn into a texture, halved, blurred across
/// and then down by the same shader (the two passes of a separable kernel), and stretched
/// back over the window. The textures follow the window's size up to <see cref="LongestSide"/>:
/// a blurred picture loses nothing at that size, and a huge window must not cost gigabytes.
/// </summary>
public sealed class BlurEffect : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 step;
        uniform float sigma;
        out vec4 finalColor;
        void main()
        {
            int radius = int(ceil(sigma * 3.0));
            vec4 sum = vec4(0.0);
            float total = 0.0;
            for (int i = -radius; i <= radius; i++)
            {
                float w = exp(-0.5 * float(i * i) / (sigma * sigma));
                sum += texture(texture0, fragTexCoord + step * float(i)) * w;
                total += w;
            }
            finalColor = sum / total * colDiffuse * fragColor;
        }
        """;

    /// <summary>The longest side of the scene texture, in pixels.</summary>
    public const int LongestSide = 2048;

    private readonly Shader _shader;
    private readonly int _stepLoc;
    private readonly int _sigmaLoc;
    private RenderTexture2D _scene;
    private RenderTexture2D _halfA;
    private RenderTexture2D _halfB;
    private int _width;
    private int _height;
    private int _sceneWidth;
    private int _sceneHeight;

    public unsafe BlurEffect()
    {
        var code = Encoding.UTF8.GetBytes(Fragment + "\0");
        fixed (byte* fs = code)
            _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        _stepLoc = Raylib.GetShaderLocation(_shader, "step");
        _sigmaLoc = Raylib.GetShaderLocation(_shader, "sigma");
    }

    /// <summary>Whether the shader compiled; without it the table is drawn sharp.</summary>
    public bool Works => Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Starts drawing the table into the scene texture.</summary>
    public void Begin(int width, int height, Color background)
    {
        Fit(width, height);
        Raylib.BeginTextureMode(_scene);
        Raylib.ClearBackground(background);
    }

    /// <summary>Ends the table and draws it blurred over the whole window.</summary>
    public void End(float sigma)
    {
        Raylib.EndTextureMode();
        var hw = _halfA.Texture.Width;
        var hh = _halfA.Texture.Height;
        // Render textures are stored upside down; a negative source height turns each copy upright.
        Raylib.BeginTextureMode(_halfA);
        Raylib.DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _sceneWidth, -_sceneHeight), new Rectangle(0, 0, hw, hh), Vector2.Zero, 0, Color.White);
        Raylib.EndTextureMode();
        // The blur's width is given in window pixels; the half texture has fewer of them.
        var texel = hw / (float)_width;
        Pass(_halfA, _halfB, new Vector2(1f / hw, 0f), sigma * texel);
        Pass(_halfB, _halfA, new Vector2(0f, 1f / hh), sigma * texel);
        RaylibCanvas.UsePixelSpace(_width, _height);
        Raylib.DrawTexturePro(_halfA.Texture, new Rectangle(0, 0, hw, -hh), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0, Color.White);
    }

    private void Pass(RenderTexture2D from, RenderTexture2D to, Vector2 step, float sigma)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _stepLoc, step, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _sigmaLoc, Math.Clamp(sigma, 0.5f, 12f), ShaderUniformDataType.Float);
        Raylib.DrawTextureRec(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Fit(int width, int height)
    {
        if (width == _width && height == _height) return;
        Release();
        _width = width;
        _height = height;
        (_sceneWidth, _sceneHeight) = SceneSize(width, height);
        _scene = Raylib.LoadRenderTexture(_sceneWidth, _sceneHeight);
        _halfA = Raylib.LoadRenderTexture(Math.Max(1, _sceneWidth / 2), Math.Max(1, _sceneHeight / 2));
        _halfB = Raylib.LoadRenderTexture(Math.Max(1, _sceneWidth / 2), Math.Max(1, _sceneHeight / 2));
        foreach (var t in new[] { _scene.Texture, _halfA.Texture, _halfB.Texture })
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
    }

    /// <summary>The scene texture for a window: the window's own size, or scaled down to fit <see cref="LongestSide"/> with its shape kept.</summary>
    public static (int Width, int Height) SceneSize(int width, int height)
    {
        var longest = Math.Max(width, height);
        if (longest <= LongestSide) return (Math.Max(1, width), Math.Max(1, height));
        var scale = LongestSide / (double)longest;
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    private void Release()
    {
        if (_width == 0) return;
        Raylib.UnloadRenderTexture(_scene);
        Raylib.UnloadRenderTexture(_halfA);
        Raylib.UnloadRenderTexture(_halfB);
        _width = _height = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_shader);
    }
}
