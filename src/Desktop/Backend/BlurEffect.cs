using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Windstack.Desktop.Backend;

/// <summary>
/// A Gaussian blur of the table, made once when the table is drawn and shown by every frame
/// after: the table's texture is shrunk to half the scene size, blurred across and then down by
/// the same shader (the two passes of a separable kernel), and stretched back over the window.
/// The scene size follows the window up to <see cref="LongestSide"/>: a blurred picture loses
/// nothing at that size, and a huge window must not cost gigabytes.
/// </summary>
public sealed class BlurEffect : IDisposable
{
    public const int LongestSide = 2048;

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

    private readonly Shader _shader;
    private readonly int _stepLoc;
    private readonly int _sigmaLoc;
    private RenderTexture2D _a;
    private RenderTexture2D _b;
    private int _width;
    private int _height;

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

    /// <summary>Blurs the texture for a window of the given size; sigma is in window pixels.</summary>
    public void Apply(Texture2D source, int windowWidth, int windowHeight, float sigma)
    {
        var (sceneWidth, sceneHeight) = SceneSize(windowWidth, windowHeight);
        Fit(Math.Max(1, sceneWidth / 2), Math.Max(1, sceneHeight / 2));
        var scale = _width / (float)Math.Max(1, windowWidth);
        Raylib.BeginTextureMode(_a);
        RaylibCanvas.Show(source, _width, _height);
        Raylib.EndTextureMode();
        Pass(_a, _b, new Vector2(1f / _width, 0f), sigma * scale);
        Pass(_b, _a, new Vector2(0f, 1f / _height), sigma * scale);
    }

    /// <summary>The last blur, over the whole window.</summary>
    public void Show(int width, int height) => RaylibCanvas.Show(_a.Texture, width, height);

    private void Pass(RenderTexture2D from, RenderTexture2D to, Vector2 step, float sigma)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _stepLoc, step, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _sigmaLoc, Math.Clamp(sigma, 0.5f, 12f), ShaderUniformDataType.Float);
        RaylibCanvas.Show(from.Texture, _width, _height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Fit(int width, int height)
    {
        if (width == _width && height == _height) return;
        Release();
        _width = width;
        _height = height;
        _a = RenderTargets.ColourOnly(width, height);
        _b = RenderTargets.ColourOnly(width, height);
    }

    /// <summary>The scene size for a window: the window's own size, or scaled down to fit <see cref="LongestSide"/> with its shape kept.</summary>
    public static (int Width, int Height) SceneSize(int width, int height) => RenderTargets.Capped(width, height, LongestSide);

    private void Release()
    {
        if (_width == 0) return;
        Raylib.UnloadRenderTexture(_a);
        Raylib.UnloadRenderTexture(_b);
        _width = _height = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_shader);
    }
}
