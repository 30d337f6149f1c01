using SkiaSharp;

namespace Orvel.DevServer.Content.Video;

/// <summary>
/// The game's opening: a night sky over hills with drifting motes, the title "Orvel" and its subtitle lit up,
/// a slow push in, and a fade to black. Every frame is a function of its number alone, so the same build always
/// draws the same film.
/// </summary>
internal sealed class OpeningTitle : IFrameSource, IDisposable
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;
    public const int RATE = 30;
    public const float SECONDS = 7f;
    public const string TITLE = "Orvel";
    public const string SUBTITLE = "A TALE BENEATH THE FALLING STARS";

    /// <summary>The point the camera pushes in on: the title's middle.</summary>
    private static readonly SKPoint Focus = new(WIDTH / 2f, 318f);

    private readonly Star[] _stars;
    private readonly Mote[] _motes;
    private readonly SKPath _farHills;
    private readonly SKPath _nearHills;
    private readonly SKFont _titleFont;
    private readonly SKFont _subtitleFont;
    private readonly SKPaint _paint = new() { IsAntialias = true };
    private readonly SKBitmap _picture = new(new SKImageInfo(WIDTH, HEIGHT, SKColorType.Rgba8888, SKAlphaType.Premul));

    public OpeningTitle(TitleFonts fonts)
    {
        // A fixed seed: the film must not change from one build to the next.
        var random = new Random(21);
        _stars = [.. Enumerable.Range(0, 260).Select(_ => NewStar(random))];
        _motes = [.. Enumerable.Range(0, 110).Select(_ => NewMote(random))];
        _farHills = Hills(random, baseline: 560f, height: 90f, roughness: 5);
        _nearHills = Hills(random, baseline: 640f, height: 70f, roughness: 3);
        _titleFont = new SKFont(fonts.Title, 168f) { Subpixel = true, Edging = SKFontEdging.Antialias };
        _subtitleFont = new SKFont(fonts.Subtitle, 28f) { Subpixel = true, Edging = SKFontEdging.Antialias };
    }

    public int Width => WIDTH;

    public int Height => HEIGHT;

    public int Rate => RATE;

    public int FrameCount => (int)(SECONDS * RATE);

    public void Render(int frame, Span<byte> rgba)
    {
        using (var canvas = new SKCanvas(_picture))
        {
            Draw(canvas, frame);
        }

        // Every pixel is opaque, so the premultiplied bytes are the plain ones ffmpeg expects.
        _picture.GetPixelSpan().CopyTo(rgba);
    }

    /// <summary>Draws frame <paramref name="frame"/> (0 to <see cref="FrameCount"/> − 1) over the whole canvas.</summary>
    public void Draw(SKCanvas canvas, int frame)
    {
        var t = frame / (float)RATE;
        var push = 1f + (0.12f * Ease.Between(t, 0f, SECONDS));
        DrawSky(canvas, t);
        Layer(canvas, MathF.Pow(push, 0.25f), () => DrawStars(canvas, t));
        Layer(canvas, MathF.Pow(push, 0.5f), () => DrawHills(canvas));
        Layer(canvas, push, () =>
        {
            DrawMotes(canvas, t);
            DrawFlare(canvas, t);
            DrawTitle(canvas, t);
            DrawSubtitle(canvas, t);
        });
        DrawVignette(canvas);
        var dark = Ease.Between(t, SECONDS - 1.2f, SECONDS - (1f / RATE));
        if (dark > 0f)
        {
            canvas.DrawColor(new SKColor(0, 0, 0, (byte)(255 * dark)), SKBlendMode.SrcOver);
        }
    }

    public void Dispose()
    {
        _farHills.Dispose();
        _nearHills.Dispose();
        _titleFont.Dispose();
        _subtitleFont.Dispose();
        _paint.Dispose();
        _picture.Dispose();
    }

    /// <summary>Draws one layer scaled about the focus: the farther the layer, the less the camera's push moves it.</summary>
    private static void Layer(SKCanvas canvas, float scale, Action draw)
    {
        canvas.Save();
        canvas.Scale(scale, scale, Focus.X, Focus.Y);
        draw();
        canvas.Restore();
    }

    private void DrawSky(SKCanvas canvas, float t)
    {
        canvas.Clear(SKColors.Black);
        using var sky = SKShader.CreateLinearGradient(
            new SKPoint(0, 0), new SKPoint(0, HEIGHT),
            [new SKColor(4, 6, 22), new SKColor(12, 22, 58), new SKColor(44, 34, 86), new SKColor(92, 52, 88)],
            [0f, 0.45f, 0.78f, 1f], SKShaderTileMode.Clamp);
        Shade(sky);
        canvas.DrawRect(0, 0, WIDTH, HEIGHT, _paint);

        // The moon's halo breathes a little so the sky never looks frozen.
        var halo = 0.85f + (0.15f * MathF.Sin(t * 1.3f));
        using var glow = SKShader.CreateRadialGradient(
            new SKPoint(960, 150), 320f,
            [new SKColor(150, 170, 255, (byte)(70 * halo)), new SKColor(90, 110, 220, (byte)(25 * halo)), new SKColor(90, 110, 220, 0)],
            [0f, 0.35f, 1f], SKShaderTileMode.Clamp);
        Shade(glow);
        canvas.DrawRect(0, 0, WIDTH, HEIGHT, _paint);
        _paint.Shader = null;

        using var soft = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10f);
        _paint.MaskFilter = soft;
        _paint.Color = new SKColor(210, 222, 255, 120);
        canvas.DrawCircle(960, 150, 40, _paint);
        _paint.MaskFilter = null;
        _paint.Color = new SKColor(236, 240, 255);
        canvas.DrawCircle(960, 150, 30, _paint);
    }

    private void DrawStars(SKCanvas canvas, float t)
    {
        foreach (var star in _stars)
        {
            var twinkle = 0.55f + (0.45f * MathF.Sin((t * star.Pace) + star.Phase));
            _paint.Color = new SKColor(220, 228, 255, (byte)(255 * star.Brightness * twinkle));
            canvas.DrawCircle(star.X, star.Y, star.Size, _paint);
        }
    }

    private void DrawHills(SKCanvas canvas)
    {
        _paint.Color = new SKColor(22, 20, 52);
        canvas.DrawPath(_farHills, _paint);
        _paint.Color = new SKColor(7, 8, 22);
        canvas.DrawPath(_nearHills, _paint);
    }

    private void DrawMotes(SKCanvas canvas, float t)
    {
        var span = HEIGHT + 80f;
        foreach (var mote in _motes)
        {
            var y = mote.Y - (mote.Rise * t);
            y = (((y % span) + span) % span) - 40f;
            var x = mote.X + (mote.Drift * t) + (mote.Sway * MathF.Sin((t * 0.9f) + mote.Phase));
            var flicker = 0.6f + (0.4f * MathF.Sin((t * 3.1f) + (mote.Phase * 2f)));
            var colour = Mix(new SKColor(120, 200, 255), new SKColor(255, 196, 110), mote.Warmth);

            // A gradient halo instead of a blur: a hundred blurs a frame would make the build wait.
            var radius = mote.Size * 4f;
            using var halo = SKShader.CreateRadialGradient(
                new SKPoint(x, y), radius,
                [colour.WithAlpha((byte)(200 * flicker)), colour.WithAlpha((byte)(60 * flicker)), colour.WithAlpha(0)],
                [0f, 0.35f, 1f], SKShaderTileMode.Clamp);
            Shade(halo);
            canvas.DrawCircle(x, y, radius, _paint);
            _paint.Shader = null;
            _paint.Color = new SKColor(255, 248, 230, (byte)(230 * flicker));
            canvas.DrawCircle(x, y, mote.Size * 0.7f, _paint);
        }
    }

    /// <summary>The streak of light the title is born from.</summary>
    private void DrawFlare(SKCanvas canvas, float t)
    {
        var light = Ease.Pulse(t, 0.9f, 1.7f, 1.9f, 3.2f);
        if (light <= 0f)
        {
            return;
        }

        var reach = 80f + (560f * Ease.Between(t, 0.9f, 2.2f));
        using var streak = SKShader.CreateLinearGradient(
            new SKPoint(Focus.X - reach, 0), new SKPoint(Focus.X + reach, 0),
            [new SKColor(255, 226, 160, 0), new SKColor(255, 226, 160, (byte)(255 * light)), new SKColor(255, 226, 160, 0)],
            [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6f);
        Shade(streak);
        _paint.MaskFilter = blur;
        canvas.DrawRect(Focus.X - reach, Focus.Y - 4f, reach * 2f, 8f, _paint);
        _paint.MaskFilter = null;
        canvas.DrawRect(Focus.X - reach, Focus.Y - 1f, reach * 2f, 2f, _paint);
        _paint.Shader = null;

        using var bloom = SKShader.CreateRadialGradient(
            Focus, 260f,
            [new SKColor(255, 230, 180, (byte)(120 * light)), new SKColor(255, 220, 170, (byte)(30 * light)), new SKColor(255, 220, 170, 0)],
            [0f, 0.4f, 1f], SKShaderTileMode.Clamp);
        Shade(bloom);
        canvas.DrawCircle(Focus, 260f, _paint);
        _paint.Shader = null;
    }

    private void DrawTitle(SKCanvas canvas, float t)
    {
        var shown = Ease.Between(t, 1.4f, 2.8f);
        if (shown <= 0f)
        {
            return;
        }

        // The title settles from a little larger as it appears, and its glow swells with the flare.
        var settle = 1f + (0.06f * (1f - shown));
        var baseline = Focus.Y + 56f;
        canvas.Save();
        canvas.Scale(settle, settle, Focus.X, Focus.Y);

        using var glow = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 22f);
        var swell = 0.6f + (0.4f * Ease.Pulse(t, 1.6f, 2.4f, 2.6f, 4.5f));
        _paint.MaskFilter = glow;
        _paint.Color = new SKColor(255, 186, 84, (byte)(255 * shown * swell));
        canvas.DrawText(TITLE, Focus.X, baseline, SKTextAlign.Center, _titleFont, _paint);
        _paint.MaskFilter = null;

        var width = _titleFont.MeasureText(TITLE);
        var left = Focus.X - (width / 2f);
        var top = baseline - 130f;
        canvas.SaveLayer();
        using var face = SKShader.CreateLinearGradient(
            new SKPoint(0, top), new SKPoint(0, baseline + 10f),
            [new SKColor(255, 252, 240), new SKColor(248, 218, 150), new SKColor(196, 140, 70)],
            [0f, 0.6f, 1f], SKShaderTileMode.Clamp);
        _paint.Shader = face;
        _paint.Color = SKColors.White.WithAlpha((byte)(255 * shown));
        canvas.DrawText(TITLE, Focus.X, baseline, SKTextAlign.Center, _titleFont, _paint);

        // A glint crosses the letters once they stand: drawn only where the letters are.
        var sweep = Ease.Between(t, 3.0f, 4.4f);
        if (sweep > 0f && sweep < 1f)
        {
            var x = left - 120f + ((width + 240f) * sweep);
            using var glint = SKShader.CreateLinearGradient(
                new SKPoint(x - 70f, top), new SKPoint(x + 70f, baseline),
                [new SKColor(255, 255, 255, 0), new SKColor(255, 255, 255, 220), new SKColor(255, 255, 255, 0)],
                [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
            Shade(glint);
            _paint.BlendMode = SKBlendMode.SrcATop;
            canvas.DrawRect(left - 20f, top - 20f, width + 40f, baseline - top + 60f, _paint);
            _paint.BlendMode = SKBlendMode.SrcOver;
        }

        _paint.Shader = null;
        canvas.Restore();
        canvas.Restore();
    }

    private void DrawSubtitle(SKCanvas canvas, float t)
    {
        var shown = Ease.Between(t, 3.0f, 4.2f);
        if (shown <= 0f)
        {
            return;
        }

        // Letters draw together as they fade in; the rules beside them grow outward.
        var spacing = 7f + (9f * (1f - shown));
        var y = Focus.Y + 118f;
        var widths = SUBTITLE.Select(c => _subtitleFont.MeasureText(c.ToString())).ToArray();
        var total = widths.Sum() + (spacing * (SUBTITLE.Length - 1));
        var x = Focus.X - (total / 2f);
        _paint.Color = new SKColor(236, 228, 255, (byte)(255 * shown));
        for (var i = 0; i < SUBTITLE.Length; i++)
        {
            canvas.DrawText(SUBTITLE[i].ToString(), x, y, SKTextAlign.Left, _subtitleFont, _paint);
            x += widths[i] + spacing;
        }

        var rule = 150f * Ease.Between(t, 3.3f, 4.6f);
        var gap = (total / 2f) + 24f;
        _paint.Color = new SKColor(255, 206, 130, (byte)(200 * shown));
        canvas.DrawRect(Focus.X - gap - rule, y - 10f, rule, 1.5f, _paint);
        canvas.DrawRect(Focus.X + gap, y - 10f, rule, 1.5f, _paint);
    }

    private void DrawVignette(SKCanvas canvas)
    {
        using var shade = SKShader.CreateRadialGradient(
            new SKPoint(WIDTH / 2f, HEIGHT / 2f), WIDTH * 0.75f,
            [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 170)],
            [0.55f, 1f], SKShaderTileMode.Clamp);
        Shade(shade);
        canvas.DrawRect(0, 0, WIDTH, HEIGHT, _paint);
        _paint.Shader = null;
    }

    /// <summary>Paints with <paramref name="shader"/> at its own strength: a shader is scaled by the paint colour's alpha.</summary>
    private void Shade(SKShader shader)
    {
        _paint.Color = SKColors.White;
        _paint.Shader = shader;
    }

    private static SKColor Mix(SKColor a, SKColor b, float f) => new(
        (byte)(a.Red + ((b.Red - a.Red) * f)),
        (byte)(a.Green + ((b.Green - a.Green) * f)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * f)));

    private static Star NewStar(Random random)
    {
        // Fewer and fainter stars towards the horizon's glow.
        var depth = MathF.Pow(random.NextSingle(), 1.6f);
        return new Star(
            (random.NextSingle() * WIDTH * 1.2f) - (WIDTH * 0.1f), depth * HEIGHT * 0.78f,
            0.5f + (random.NextSingle() * random.NextSingle() * 1.6f), (0.35f + (random.NextSingle() * 0.65f)) * (1f - (depth * 0.6f)),
            1f + (random.NextSingle() * 3f), random.NextSingle() * MathF.Tau);
    }

    private static Mote NewMote(Random random) => new(
        random.NextSingle() * WIDTH, random.NextSingle() * (HEIGHT + 80f),
        12f + (random.NextSingle() * 36f), -6f + (random.NextSingle() * 16f), 6f + (random.NextSingle() * 18f),
        random.NextSingle() * MathF.Tau, 1.2f + (random.NextSingle() * random.NextSingle() * 3.2f), random.NextSingle() < 0.75f ? 1f : 0.15f);

    /// <summary>A silhouette of rolling hills along <paramref name="baseline"/>, closed at the bottom of the frame.</summary>
    private static SKPath Hills(Random random, float baseline, float height, int roughness)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(-WIDTH * 0.2f, HEIGHT + 10f);
        var phases = Enumerable.Range(0, roughness).Select(_ => random.NextSingle() * MathF.Tau).ToArray();
        for (var x = -WIDTH * 0.2f; x <= WIDTH * 1.2f; x += 8f)
        {
            var rise = 0f;
            for (var k = 0; k < roughness; k++)
            {
                rise += MathF.Sin((x / WIDTH * MathF.Tau * (k + 1) * 0.8f) + phases[k]) / (k + 1);
            }

            path.LineTo(x, baseline - (height * 0.5f * (1f + (rise * 0.6f))));
        }

        path.LineTo(WIDTH * 1.2f, HEIGHT + 10f);
        path.Close();
        return path.Detach();
    }
}
