using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Windstack.Desktop.Drawing;
using Windstack.Platform.Components;
using Windstack.Platform.Scene;
using Windstack.Platform.Services;

namespace Windstack.Desktop.Backend;

/// <summary>
/// Everything the window draws, through raylib: the table in 3D (blocks with shaded sides, soft
/// shadows and glows), optionally blurred, and the flat shapes and text of the controls.
/// </summary>
public sealed class RaylibCanvas(FontSet fonts, Log log) : ICanvas, IDisposable
{
    private const float Lift = 0.003f;
    private const float BaseShare = 0.3f;
    private static readonly Rgba NoCamera = new(0.06f, 0.09f, 0.1f);
    private static readonly Rgba GlowColor = new(1f, 0.84f, 0.35f);
    // Light from the upper left: the right-hand sides lie in shade, the near ones less so, and
    // shadows fall to the lower right (BlockShape.ShadowShift).
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.9f, 0f, -0.2f));
    // The boldest frame of a marked tile, as a share of half its width.
    private const float MarkWidth = 0.2f;

    /// <summary>The table's picture has at most this many pixels on its long side.</summary>
    public const int LargestTarget = 4096;

    /// <summary>Rows of the twice-sized picture drawn at a time; see <see cref="DrawTable"/>.</summary>
    private const int BandRows = 256;

    // Made when a table with something on it is first blurred: bare ground needs no blur.
    private BlurEffect? _blur;
    private BlurEffect Blur => _blur ??= MakeBlur();
    private readonly TableDamage _damage = new();
    private readonly List<List<BlockShape>> _inParts = new();
    // Parts drawn at the window's own size while things moved, to be drawn smooth again once still.
    private readonly List<ScreenPart> _rough = new();
    private readonly List<ScreenPart> _smoothing = new();
    private readonly ScreenPart[] _whole = new ScreenPart[1];
    // The texture and the point of it that untextured faces are drawn from (see DrawBlocks).
    private uint _plainTexture;
    private Vector2 _plainUv;
    // What the last plan of the table saw, for the drawing after it.
    private CameraView? _view;
    private IReadOnlyList<BlockShape> _planned = [];
    private RenderTexture2D _table;
    private RenderTexture2D _band;
    private (int Width, int Height) _tableSize;
    private (int Width, int Height) _bandSize;
    private bool _hasTable;
    private bool _blurred;
    // The plan found changes under a blur whose sharp table was let go: it is drawn whole again.
    private bool _wholeOwed;
    // The table as last drawn had nothing on it: only its ground, in this colour, and no picture kept.
    private bool _bare;
    private Color _ground;

    /// <summary>The band of rows every picture of the table is drawn through has been made (with the first table).</summary>
    internal bool HasBand => _bandSize.Height > 0;

    /// <summary>Whether parts of the table drawn while things moved still wait to be drawn smooth.</summary>
    public bool OwesSmoothing => _rough.Count > 0;

    /// <summary>The table as last drawn is shown through its blur.</summary>
    public bool Blurred => _hasTable && _blurred;

    /// <summary>After <see cref="DrawTable"/>: the table it drew is blurred, and the one before was not (or there was none).</summary>
    public bool BlurBegan { get; private set; }

    /// <summary>How long the last smoothing took to draw (the check's own drawing left out).</summary>
    public double SmoothingSeconds { get; private set; }

    /// <summary>When set, every table drawn in parts is drawn whole as well and the two compared.</summary>
    public TableCheck? Check { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// Draws the camera's view of the blocks into the table's texture, which every frame then
    /// shows until the table changes. The view is drawn at twice the window's size and halved,
    /// which smooths the edges of the tiles once per change instead of every frame; a blurred
    /// view is blurred here, once, too. The twice-sized picture is drawn a band of rows at a time
    /// into one small texture and each band halved into the table's: a whole one, with its depth
    /// buffer, would hold eight times the window's pixels the whole time the game runs. Only the
    /// parts of the picture that changed since the last drawing are drawn again (see
    /// <see cref="TableDamage"/>), each with every block that reaches into it, so a frame in
    /// which a few tiles move costs what they cover, not the whole table. Those parts are drawn at
    /// the window's own size: a picture that changes in the next frame does not pay four times its
    /// pixels for edges no one can dwell on. Once the table is still they are drawn again twice
    /// the size, a few rows a frame (see <see cref="PlanSmoothing"/>).
    /// </summary>
    /// <returns>
    /// The parts of the window the new table changes, or null when it changes as a whole (a new
    /// camera or size, much of it moved, or a blurred view, whose blur spreads every change).
    /// </returns>
    public IReadOnlyList<ScreenPart>? PlanTable(CameraView? view, IReadOnlyList<object> keys, IReadOnlyList<BlockShape> blocks, int width,
        int height)
    {
        _view = view;
        _planned = blocks;
        if (view is not { } v)
        {
            _damage.Forget();
            return null;
        }
        var (pictureWidth, pictureHeight) = TableSize(width, height);
        var (tableWidth, tableHeight) = ShownSize(width, height);
        // Parts are halved pixel for pixel; a picture not exactly twice the table's is drawn whole.
        var halves = pictureWidth == 2 * tableWidth && pictureHeight == 2 * tableHeight && (tableWidth, tableHeight) == (width, height);
        // A sharp table let go under its window's blur is not lost: while the blocks stay as they
        // were drawn (a window's buttons come and go over it), the blur it left is all that shows.
        var letGo = _hasTable && _blurred && v.Blur && _tableSize == (0, 0);
        _damage.Plan(v, keys, blocks, pictureWidth, pictureHeight, tableWidth, tableHeight,
            (!letGo && (tableWidth, tableHeight) != _tableSize) || !_hasTable || !halves);
        _wholeOwed = letGo && _damage.Parts.Count > 0;
        _smoothing.Clear();
        if (_damage.Whole || _wholeOwed) _rough.Clear();
        else if (_damage.Owed.Count > 0)
        {
            // Blocks that came where they change nothing as shown are drawn only when the table is smoothed.
            _rough.AddRange(_damage.Owed);
            TableDamage.JoinOverlapping(_rough);
        }
        return _damage.Whole || (v.Blur && (blocks.Count == 0 || Blur.Works)) ? null : _damage.Parts;
    }

    /// <summary>A block about to come changes no pixel of the table as shown while things move (see <see cref="TableDamage.ComeQuietly"/>).</summary>
    public void ComeQuietly(object key, BlockShape shape) => _damage.ComeQuietly(key, shape);

    /// <summary>
    /// With the table still since <see cref="PlanTable"/>, the next rows of the parts drawn rough
    /// to draw smooth, as <see cref="DrawTable"/> will, about <paramref name="pixels"/> of them
    /// (whole rows, one at least); the parts of the window they change.
    /// </summary>
    public IReadOnlyList<ScreenPart> PlanSmoothing(int pixels)
    {
        _smoothing.Clear();
        var budget = pixels;
        while (_rough.Count > 0 && budget > 0)
        {
            var part = _rough[^1];
            var rows = Math.Clamp(budget / Math.Max(1, part.Width), 1, part.Height);
            _smoothing.Add(part with { Height = rows });
            budget -= rows * part.Width;
            if (rows == part.Height) _rough.RemoveAt(_rough.Count - 1);
            else _rough[^1] = part with { Y = part.Y + rows, Height = part.Height - rows };
        }
        return _smoothing;
    }

    /// <summary>Draws the table as <see cref="PlanTable"/> last found it, for a window of the given size.</summary>
    public void DrawTable(int width, int height, float uiScale)
    {
        BlurBegan = false;
        if (_view is not { } v)
        {
            _hasTable = false;
            return;
        }
        var blocks = _planned;
        var whole = (_damage.Whole || _wholeOwed) && _smoothing.Count == 0;
        // Nothing on the table changed: what it shows stays, and no texture is made for it.
        if (!whole && _smoothing.Count == 0 && _damage.Parts.Count == 0) return;
        var wasBlurred = _blurred;
        if (blocks.Count == 0)
        {
            // Bare ground is one colour, sharp or blurred alike (the menu over the table before a
            // deal): each frame lays it straight into the window, so no picture, band or blur is held for it.
            ReleaseBand();
            ReleaseTable();
            _rough.Clear();
            _smoothing.Clear();
            _ground = ToColor(v.Background with { A = 1f });
            (_hasTable, _bare, _blurred) = (true, true, v.Blur);
            BlurBegan = _blurred && !wasBlurred;
            return;
        }
        _bare = false;
        var (pictureWidth, pictureHeight) = TableSize(width, height);
        var (tableWidth, tableHeight) = ShownSize(width, height);
        FitTable(tableWidth, tableHeight);
        FitBand(pictureWidth, Math.Min(BandRows, pictureHeight));
        if (whole) DrawWhole(v, blocks, (pictureWidth, pictureHeight), (tableWidth, tableHeight));
        else
        {
            var smoothing = _smoothing.Count > 0;
            var parts = smoothing ? _smoothing : _damage.Parts;
            if (parts.Count == 0) return;
            while (_inParts.Count < parts.Count) _inParts.Add(new List<BlockShape>());
            for (var p = 0; p < parts.Count; p++)
            {
                var inPart = _inParts[p];
                inPart.Clear();
                for (var i = 0; i < blocks.Count; i++)
                    if (_damage.Bounds[i].Touches(parts[p], pictureWidth / (float)tableWidth)) inPart.Add(blocks[i]);
            }
            // A blurred view spreads each part over the whole table: it is drawn smooth at once.
            var rough = !smoothing && !v.Blur;
            if (rough)
            {
                DrawPicture(_table, v, blocks, tableWidth, tableHeight, parts, _inParts);
                _rough.AddRange(parts);
                TableDamage.JoinOverlapping(_rough);
            }
            else
            {
                var started = Stopwatch.GetTimestamp();
                DrawPicture(_table, v, blocks, pictureWidth, pictureHeight, parts, _inParts);
                if (smoothing) SmoothingSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            }
            _smoothing.Clear();
            Check?.Compare(this, v, blocks, (pictureWidth, pictureHeight), (tableWidth, tableHeight), parts, _table.Texture);
            if (smoothing && _rough.Count == 0) Check?.Smoothed();
        }
        _hasTable = true;
        _blurred = v.Blur && Blur.Works;
        BlurBegan = _blurred && !wasBlurred;
        // The band is only drawn through: once the table as drawn owes no smoothing, it is let go
        // until the table changes (the title's table is drawn once, and the menu comes over it).
        // Under a window the table is shown only through its blur, and a view without the blur is
        // drawn whole: the band goes before the blur's own textures are made.
        if (_blurred || _rough.Count == 0) ReleaseBand();
        if (!_blurred) return;
        Blur.Apply(_table.Texture, width, height, 8f * uiScale);
    }

    /// <summary>
    /// Lets the sharp table go while only its blur is shown (call it once the table under a
    /// window stands still: tiles still moving under it would need it made again every frame).
    /// </summary>
    public void LetGoUnderBlur()
    {
        if (_blurred) ReleaseTable();
    }

    /// <summary>
    /// The whole table: twice the size only over the rows and columns the blocks reach; around
    /// them lies the bare ground, alike at any size, laid at once. A deal's first tiles then cost
    /// what they cover, not the whole window four times over.
    /// </summary>
    private void DrawWhole(CameraView v, IReadOnlyList<BlockShape> blocks, (int Width, int Height) picture, (int Width, int Height) table)
    {
        var reach = PixelBounds.Empty;
        foreach (var b in _damage.Bounds)
            if (!b.IsEmpty) reach = reach.With(new Vector2(b.MinX, b.MinY)).With(new Vector2(b.MaxX, b.MaxY));
        var part = reach.IsEmpty ? default : TableDamage.Covering(reach, picture.Width / (float)table.Width, table.Width, table.Height);
        var halves = picture == (2 * table.Width, 2 * table.Height);
        if (!halves || part.Area > TableDamage.LargestShare * table.Width * table.Height)
        {
            DrawPicture(_table, v, blocks, picture.Width, picture.Height);
            return;
        }
        Raylib.BeginTextureMode(_table);
        Raylib.ClearBackground(ToColor(v.Background with { A = 1f }));
        Raylib.EndTextureMode();
        if (part.IsEmpty) return;
        _whole[0] = part;
        if (_inParts.Count == 0) _inParts.Add(new List<BlockShape>());
        _inParts[0].Clear();
        _inParts[0].AddRange(blocks);
        DrawPicture(_table, v, blocks, picture.Width, picture.Height, _whole, _inParts);
    }

    /// <summary>
    /// Draws the blocks into the target, a band at a time: the whole picture or, with parts
    /// given (in the target's pixels, each with the blocks that reach into it), only the bands'
    /// rows and columns inside them. Parts are drawn through the same viewports as the whole
    /// picture, so each of their pixels comes out exactly as the whole drawing of the same size
    /// makes it, and all the parts that cross a band are drawn in one visit to it. The picture is
    /// the target's size or twice it.
    /// </summary>
    internal void DrawPicture(RenderTexture2D target, CameraView v, IReadOnlyList<BlockShape> blocks, int pictureWidth, int pictureHeight,
        IReadOnlyList<ScreenPart>? parts = null, IReadOnlyList<List<BlockShape>>? inParts = null)
    {
        var rowsPerBand = _bandSize.Height;
        var camera = new Camera3D
        {
            Position = Flip(v.Position),
            Target = Flip(v.Position + v.Forward),
            Up = Flip(v.Up),
            FovY = 2f * v.OrthographicSize,
            Projection = CameraProjection.Orthographic,
        };
        var background = ToColor(v.Background with { A = 1f });
        var shrinkX = target.Texture.Width / (float)pictureWidth;
        var shrinkY = target.Texture.Height / (float)pictureHeight;
        var scale = (int)MathF.Round(1f / shrinkX);
        var count = parts?.Count ?? 1;
        for (var top = 0; top < pictureHeight; top += rowsPerBand)
        {
            var bandEnd = Math.Min(top + rowsPerBand, pictureHeight);
            if (parts != null && !parts.Any(p => scale * p.Y < bandEnd && scale * (p.Y + p.Height) > top)) continue;
            Raylib.BeginTextureMode(_band);
            Raylib.BeginMode3D(camera);
            // raylib fits the view to the band's shape; the picture's is wanted, with the band's
            // rows of it falling into the band through a viewport as large as the whole picture.
            var projection = Rlgl.GetMatrixProjection();
            projection.M11 = projection.M22 * pictureHeight / pictureWidth;
            Rlgl.SetMatrixProjection(projection);
            Rlgl.Viewport(0, top + rowsPerBand - pictureHeight, pictureWidth, pictureHeight);
            // Flipping z turns every face inside out for raylib; the depth buffer sorts faces instead.
            Rlgl.DisableBackfaceCulling();
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Shear(v.Slant));
            for (var i = 0; i < count; i++)
            {
                if (!Rows(parts, i, scale, top, bandEnd, pictureWidth, out var left, out var columns, out var from, out var to)) continue;
                if (parts != null)
                {
                    Rlgl.EnableScissorTest();
                    // OpenGL counts rows from the bottom: the band's picture fills its upper rows.
                    Rlgl.Scissor(left, rowsPerBand - (to - top), columns, to - from);
                }
                Raylib.ClearBackground(background);
                DrawBlocks(inParts?[i] ?? blocks, v.Sight);
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.DisableScissorTest();
            Rlgl.PopMatrix();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            // Render textures are stored upside down: the band's row r from its top is texture row rowsPerBand - 1 - r.
            Raylib.BeginTextureMode(target);
            for (var i = 0; i < count; i++)
            {
                if (!Rows(parts, i, scale, top, bandEnd, pictureWidth, out var left, out var columns, out var from, out var to)) continue;
                Copy(_band.Texture, new Rectangle(left, rowsPerBand - (to - top), columns, -(to - from)),
                    new Rectangle(left * shrinkX, from * shrinkY, columns * shrinkX, (to - from) * shrinkY));
            }
            Raylib.EndTextureMode();
        }
    }


    /// <summary>
    /// The picture's columns and rows of a part (all of them without parts) inside the band of rows
    /// from top to bandEnd, for a picture <paramref name="scale"/> times the target's size.
    /// </summary>
    private static bool Rows(IReadOnlyList<ScreenPart>? parts, int i, int scale, int top, int bandEnd, int pictureWidth, out int left,
        out int columns, out int from, out int to)
    {
        if (parts == null)
        {
            (left, columns, from, to) = (0, pictureWidth, top, bandEnd);
            return true;
        }
        var p = parts[i];
        (left, columns) = (scale * p.X, scale * p.Width);
        from = Math.Max(top, scale * p.Y);
        to = Math.Min(bandEnd, scale * (p.Y + p.Height));
        return to > from;
    }

    /// <summary>
    /// Starts a frame in the window's back buffer with the table as last drawn, or an empty table
    /// where no camera looks; with a part given, everything drawn until <see cref="EndFrame"/>
    /// stays inside it and the rest of the buffer keeps what it held.
    /// </summary>
    public void BeginFrame(int width, int height, ScreenPart? part = null)
    {
        Width = width;
        Height = height;
        Raylib.BeginDrawing();
        UsePixelSpace(width, height);
        if (part is { } p)
        {
            Rlgl.EnableScissorTest();
            // OpenGL counts rows from the bottom.
            Rlgl.Scissor(p.X, height - (p.Y + p.Height), p.Width, p.Height);
        }
        if (!_hasTable || _bare)
        {
            Raylib.ClearBackground(_hasTable ? _ground : ToColor(NoCamera));
            return;
        }
        // The table's texture covers the whole window: no clearing first.
        if (_blurred) Blur.Show(width, height);
        else Show(_table.Texture, width, height);
    }

    /// <summary>Finishes drawing into the back buffer; the window puts it on screen.</summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Copies a texture drawn by us over the whole target as it stands: its alpha is what the
    /// table's half-transparent shadows left there, not a wish to be see-through.
    /// </summary>
    internal static void Show(Texture2D texture, int width, int height) =>
        // Render textures are stored upside down; a negative source height turns each copy upright.
        Copy(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height));

    private static void Copy(Texture2D texture, Rectangle source, Rectangle target)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The table's picture for a window, before it is halved: twice the window's size, for smooth
    /// edges; for a window too large for that, as large as <see cref="LargestTarget"/> allows
    /// with the window's shape kept.
    /// </summary>
    public static (int Width, int Height) TableSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return 2 * Math.Max(width, height) <= LargestTarget ? (2 * width, 2 * height) : RenderTargets.Capped(width, height, LargestTarget);
    }

    /// <summary>The table's texture, as shown: the window's size, but never past <see cref="LargestTarget"/>.</summary>
    public static (int Width, int Height) ShownSize(int width, int height) => RenderTargets.Capped(width, height, LargestTarget);

    private BlurEffect MakeBlur()
    {
        log.Debug("The blur's shader is made.");
        return new BlurEffect();
    }

    private void FitTable(int width, int height)
    {
        if ((width, height) == _tableSize) return;
        ReleaseTable();
        _table = RenderTargets.ColourOnly(width, height);
        _tableSize = (width, height);
        log.Debug($"The table's picture, {width}×{height}.");
    }

    private void ReleaseTable()
    {
        if (_tableSize.Width == 0) return;
        Raylib.UnloadRenderTexture(_table);
        _tableSize = (0, 0);
        log.Debug("The table's picture was let go.");
    }

    private void FitBand(int width, int height)
    {
        if ((width, height) == _bandSize) return;
        ReleaseBand();
        _band = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_band.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_band.Texture, TextureWrap.Clamp);
        _bandSize = (width, height);
    }

    private void ReleaseBand()
    {
        if (_bandSize.Width > 0) Raylib.UnloadRenderTexture(_band);
        _bandSize = (0, 0);
    }

    /// <summary>
    /// Draws in real pixels from the top left, whatever scaling raylib applies for HiDPI screens,
    /// so drawing, the pointer and the controls' rectangles share one space.
    /// </summary>
    internal static void UsePixelSpace(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The oblique shift as raylib's matrix: each unit of height moves a point by the slant (z flipped).</summary>
    private static Matrix4x4 Shear(Vector3 slant) => new(
        1f, slant.X, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, -slant.Z, 1f, 0f,
        0f, 0f, 0f, 1f);

    private void DrawBlocks(IReadOnlyList<BlockShape> blocks, Vector3 forward)
    {
        // What has no picture is drawn from the white patch of the faces' atlas, not from raylib's
        // own white texture: one texture for the whole table keeps it one draw call per pass
        // instead of three a tile, which is most of what a part of the table costs.
        (_plainTexture, _plainUv) = (Rlgl.GetTextureIdDefault(), Vector2.Zero);
        foreach (var b in blocks)
            if (b.Picture?.Handle is AtlasPicture picture)
            {
                (_plainTexture, _plainUv) = (picture.Atlas.TextureId, picture.Atlas.PlainUv);
                break;
            }
        foreach (var b in blocks)
            if (b.IsOpaque) Body(b, forward);

        // Shadows and edge shading lie on surfaces already drawn: they test depth but write none.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var b in blocks)
            if (!b.IsFlat) Shadow(b);
        foreach (var b in blocks)
            if (b.IsOpaque && !b.IsFlat) Rim(b);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        // Fading blocks go far to near, each over what lies behind it.
        foreach (var b in blocks.Where(b => !b.IsOpaque).OrderByDescending(b => Vector3.Dot(b.Centre, forward)))
        {
            Body(b, forward);
            if (!b.IsFlat) Rim(b);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var b in blocks)
            if (b.Mark > 0.001f) Mark(b);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var b in blocks)
            if (b.Glow > 0.001f) Glow(b);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private void Body(BlockShape b, Vector3 forward)
    {
        var tl = b.Corner(-1, 1, 1);
        var tr = b.Corner(1, 1, 1);
        var br = b.Corner(1, 1, -1);
        var bl = b.Corner(-1, 1, -1);
        // Each floor down lies deeper in the shade of those above it, by the look's own measure.
        var light = SpriteRenderer.FloorLight(b.Floor, b.FloorShade);
        var top = ToColor(Scale(b.Top, light));
        var uv = b.Uv;
        if (b.Picture?.Handle is AtlasPicture picture)
        {
            // The face's own colour first: where the picture is see-through (its rounded corners), the block shows.
            if (!b.IsFlat)
            {
                var face = ToColor(Scale(b.Side, light) with { A = b.Top.A });
                Begin(_plainTexture);
                Vertex(tl, face);
                Vertex(bl, face);
                Vertex(br, face);
                Vertex(tr, face);
                Rlgl.End();
            }
            Begin(picture.Atlas.TextureId);
            uv = picture.Map(uv);
        }
        else Begin(_plainTexture);
        // The picture's top edge lies on the far side (+z), so it reads upright from the player's seat.
        Vertex(tl, top, uv.X, uv.Y);
        Vertex(bl, top, uv.X, uv.W);
        Vertex(br, top, uv.Z, uv.W);
        Vertex(tr, top, uv.Z, uv.Y);
        Rlgl.End();
        if (b.IsFlat) return;

        Begin(_plainTexture);
        Side(b, b.Corner(-1, 1, -1), b.Corner(1, 1, -1), -b.HalfZ, forward);
        Side(b, b.Corner(1, 1, -1), b.Corner(1, 1, 1), b.HalfX, forward);
        Side(b, b.Corner(1, 1, 1), b.Corner(-1, 1, 1), b.HalfZ, forward);
        Side(b, b.Corner(-1, 1, 1), b.Corner(-1, 1, -1), -b.HalfX, forward);
        Rlgl.End();
    }

    /// <summary>One side: the upper layer in the side colour, the lower band in the base colour, both darkening downward.</summary>
    private void Side(BlockShape b, Vector3 a, Vector3 c, Vector3 outward, Vector3 forward)
    {
        if (Vector3.Dot(outward, forward) > 0) return;
        var shade = Shade(outward) * SpriteRenderer.FloorLight(b.Floor, b.SideFloorShade);
        var down = -2f * b.HalfY;
        var split = down * (1f - BaseShare);
        var upperTop = ToColor(Scale(b.Side, shade));
        var upperLow = ToColor(Scale(b.Side, shade * 0.92f));
        var baseTop = ToColor(Scale(b.Base, shade * 1.05f));
        var baseLow = ToColor(Scale(b.Base, shade * 0.75f));
        Vertex(a, upperTop);
        Vertex(a + split, upperLow);
        Vertex(c + split, upperLow);
        Vertex(c, upperTop);
        Vertex(a + split, baseTop);
        Vertex(a + down, baseLow);
        Vertex(c + down, baseLow);
        Vertex(c + split, baseTop);
    }

    private static float Shade(Vector3 outward)
    {
        var flat = outward with { Y = 0 };
        if (flat.LengthSquared() < 1e-8f) return 1f;
        return 0.8f + 0.18f * Vector3.Dot(Vector3.Normalize(flat), Light);
    }

    /// <summary>A soft dark patch under the block, shifted away from the light, with a fading edge.</summary>
    private void Shadow(BlockShape b)
    {
        var height = 2f * b.HalfY.Length();
        var shift = BlockShape.ShadowShift * height + Vector3.Normalize(b.HalfY) * Lift;
        var inner = new[] { b.Corner(-1, -1, 1), b.Corner(1, -1, 1), b.Corner(1, -1, -1), b.Corner(-1, -1, -1) };
        for (var i = 0; i < 4; i++) inner[i] += shift;
        var alpha = 0.42f * MathF.Min(b.Side.A, b.Top.A);
        var dark = new Color(0, 0, 0, (int)(alpha * 255));
        Begin(_plainTexture);
        foreach (var p in inner) Vertex(p, dark);
        Band(inner, Grow(b, inner, BlockShape.ShadowReach), dark, new Color(0, 0, 0, 0));
        Rlgl.End();
    }

    /// <summary>A darker rim just inside the top face's edges, so a face reads as the top of a block.</summary>
    private void Rim(BlockShape b)
    {
        var up = Vector3.Normalize(b.HalfY) * Lift;
        var outer = new[] { b.Corner(-1, 1, 1) + up, b.Corner(1, 1, 1) + up, b.Corner(1, 1, -1) + up, b.Corner(-1, 1, -1) + up };
        var edge = new Color(0, 0, 0, (int)(60 * MathF.Min(b.Top.A, 1f)));
        Begin(_plainTexture);
        Band(Grow(b, outer, -0.07f), outer, new Color(0, 0, 0, 0), edge);
        Rlgl.End();
    }

    /// <summary>A warm halo around the top face, and a touch of its light on the face itself.</summary>
    private void Glow(BlockShape b)
    {
        var glow = MathF.Min(b.Glow, 1f);
        var up = Vector3.Normalize(b.HalfY.LengthSquared() > 0 ? b.HalfY : Vector3.UnitY) * Lift * 2f;
        var face = new[] { b.Corner(-1, 1, 1) + up, b.Corner(1, 1, 1) + up, b.Corner(1, 1, -1) + up, b.Corner(-1, 1, -1) + up };
        var strong = ToColor(GlowColor with { A = 0.85f * glow });
        var wash = ToColor(GlowColor with { A = 0.22f * glow });
        Begin(_plainTexture);
        foreach (var p in face) Vertex(p, wash);
        Band(face, Grow(b, face, 0.12f + 0.2f * glow), strong, new Color(0, 0, 0, 0));
        Rlgl.End();
    }

    /// <summary>
    /// A frame just inside the top face's edge, in the mark colour, with a pale line inside it: it
    /// stands out by lightness as well as by colour, on every face and to every eye.
    /// </summary>
    private void Mark(BlockShape b)
    {
        var mark = MathF.Min(b.Mark, 1f);
        var up = Vector3.Normalize(b.HalfY.LengthSquared() > 0 ? b.HalfY : Vector3.UnitY) * Lift * 3f;
        var edge = new[] { b.Corner(-1, 1, 1) + up, b.Corner(1, 1, 1) + up, b.Corner(1, 1, -1) + up, b.Corner(-1, 1, -1) + up };
        var width = MarkWidth * b.HalfX.Length() * (0.55f + 0.45f * mark);
        var inner = Grow(b, edge, -width);
        var pale = Grow(b, inner, -0.25f * width);
        var color = ToColor(b.MarkColor with { A = b.MarkColor.A * (0.75f + 0.25f * mark) });
        var light = ToColor(new Rgba(1f, 1f, 1f, 0.85f * b.MarkColor.A));
        Begin(_plainTexture);
        Band(edge, inner, color, color);
        Band(inner, pale, light, light);
        // A bold frame also casts a halo, so a hint stands out among steadily framed tiles.
        var halo = Math.Clamp(2f * (mark - 0.5f), 0f, 1f);
        if (halo > 0f)
            Band(edge, Grow(b, edge, width + 0.5f * halo * width), ToColor(b.MarkColor with { A = 0.8f * halo * b.MarkColor.A }),
                new Color(0, 0, 0, 0));
        Rlgl.End();
    }

    /// <summary>The four corners moved outward (or inward, for a negative distance) in the block's top plane.</summary>
    private static Vector3[] Grow(BlockShape b, Vector3[] corners, float distance)
    {
        var x = b.HalfX.LengthSquared() > 0 ? Vector3.Normalize(b.HalfX) : Vector3.UnitX;
        var z = b.HalfZ.LengthSquared() > 0 ? Vector3.Normalize(b.HalfZ) : Vector3.UnitZ;
        // Corners go round: far left, far right, near right, near left.
        int[] sx = [-1, 1, 1, -1];
        int[] sz = [1, 1, -1, -1];
        var grown = new Vector3[4];
        for (var i = 0; i < 4; i++) grown[i] = corners[i] + (sx[i] * x + sz[i] * z) * distance;
        return grown;
    }

    /// <summary>The frame between two rings of four corners, shaded from one colour to the other.</summary>
    private void Band(Vector3[] from, Vector3[] to, Color fromColor, Color toColor)
    {
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            Vertex(from[i], fromColor);
            Vertex(to[i], toColor);
            Vertex(to[j], toColor);
            Vertex(from[j], fromColor);
        }
    }

    /// <summary>Starts quads with a texture; untextured ones name raylib's white texture, or they would take the last picture.</summary>
    private void Begin(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    private void Vertex(Vector3 p, Color c) => Vertex(p, c, _plainUv.X, _plainUv.Y);

    private void Vertex(Vector3 p, Color c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        // The game's world is left-handed (z away from the player), raylib's right-handed.
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    private static Vector3 Flip(Vector3 v) => v with { Z = -v.Z };

    public void RoundedRect(RectF rect, float radius, Rgba color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        Raylib.DrawRectangleRounded(ToRect(rect), Roundness(rect, radius), 12, ToColor(color));
    }

    public void RoundedBorder(RectF rect, float radius, float thickness, Rgba color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        Raylib.DrawRectangleRoundedLinesEx(ToRect(rect), Roundness(rect, radius), 12, thickness, ToColor(color));
    }

    public void Circle(Vector2 centre, float radius, Rgba color)
    {
        Raylib.DrawCircleSector(centre, radius, 0, 360, 36, ToColor(color));
    }

    public void Ring(Vector2 centre, float inner, float outer, Rgba color)
    {
        Raylib.DrawRing(centre, inner, outer, 0, 360, 36, ToColor(color));
    }

    public void Text(string text, Vector2 topLeft, float size, Rgba color)
    {
        fonts.Draw(text, topLeft, size, ToColor(color));
    }

    public float TextWidth(string text, float size) => fonts.Width(text, size);

    private static float Roundness(RectF rect, float radius) =>
        Math.Clamp(2f * radius / Math.Max(1f, Math.Min(rect.Width, rect.Height)), 0f, 1f);

    private static Rectangle ToRect(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Rgba Scale(Rgba c, float k) => new(Math.Min(1f, c.R * k), Math.Min(1f, c.G * k), Math.Min(1f, c.B * k), c.A);

    public static Color ToColor(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        ReleaseTable();
        ReleaseBand();
        _blur?.Dispose();
        Check?.Dispose();
    }
}
