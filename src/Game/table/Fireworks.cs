/*
 * Launches rockets at random intervals, moves them and their sparks by the frame's time, and draws
 * them as discs in screen pixels, y growing downwards. Update ages each entry of one shared list;
 * when a rocket's life ends it is removed and Burst appends its sparks to that same list, which
 * OnGui only reads. Launching has no end of its own: it goes on for as long as Update is called.
 */
using System.Numerics;
using Windstack.Platform.Scene;

namespace Assets.Scripts;

/// <summary>Fireworks over the table on a win: rockets that climb, burst into sparks and fade.</summary>
public class Fireworks : Component
{
    private struct Spark
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public Rgba Color;
        public float Life;
        public float Age;
        public bool Rocket;
    }

    private readonly List<Spark> _sparks = new();
    private readonly Random _rnd = new();
    private float _untilNext;

    private static readonly Rgba[] Palette =
    [
        new(1f, 0.84f, 0.35f), new(0.45f, 0.8f, 1f), new(1f, 0.5f, 0.35f),
        new(0.75f, 0.55f, 1f), new(0.55f, 1f, 0.7f), new(1f, 1f, 0.9f),
    ];

    public int SparkCount => _sparks.Count;

    /// <summary>
    /// With the wait at zero, the first Update launches a rocket at once.
    /// </summary>
    protected override void Awake()
    {
        _sparks.Clear();
        _untilNext = 0f;
    }

    protected override void Update()
    {
        var dt = Engine.Time.Delta;
        var w = Engine.Screen.Width;
        var h = Engine.Screen.Height;
        var s = Engine.Screen.UiScale;
        _untilNext -= dt;
        if (_untilNext <= 0f)
        {
            _untilNext = 0.35f + (float)_rnd.NextDouble() * 0.5f;
            // Starts 10 pixels below the bottom edge; the climb speed follows the window's height,
            // 560 to 760 pixels a second at a height of 800.
            _sparks.Add(new Spark
            {
                Position = new Vector2(w * (0.12f + 0.76f * (float)_rnd.NextDouble()), h + 10),
                Velocity = new Vector2(((float)_rnd.NextDouble() - 0.5f) * 80f * s, -(560f + 200f * (float)_rnd.NextDouble()) * h / 800f),
                Color = Palette[_rnd.Next(Palette.Length)],
                Life = 0.9f + 0.5f * (float)_rnd.NextDouble(),
                Rocket = true,
            });
        }
        // Backwards, so that removing entry i shifts only entries already stepped, and a burst's
        // sparks, appended at the end, first move in the next frame.
        for (var i = _sparks.Count - 1; i >= 0; i--)
        {
            var p = _sparks[i];
            p.Age += dt;
            p.Velocity += new Vector2(0, (p.Rocket ? 260f : 140f) * s) * dt;
            // A spark keeps 35% of its speed per second at any frame rate: two steps of 0.5 s
            // multiply to 0.35 as well.
            p.Velocity *= p.Rocket ? 1f : MathF.Pow(0.35f, dt);
            p.Position += p.Velocity * dt;
            if (p.Age >= p.Life)
            {
                _sparks.RemoveAt(i);
                if (p.Rocket) Burst(p.Position, p.Color, s);
                continue;
            }
            // Spark is a struct and p a copy; without this write the step would be lost.
            _sparks[i] = p;
        }
    }

    private void Burst(Vector2 at, Rgba color, float scale)
    {
        var count = 60 + _rnd.Next(30);
        for (var k = 0; k < count; k++)
        {
            var angle = (float)(_rnd.NextDouble() * Math.PI * 2);
            var speed = (120f + 220f * (float)_rnd.NextDouble()) * scale;
            _sparks.Add(new Spark
            {
                Position = at,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Color = k % 5 == 0 ? Palette[5] : color,
                Life = 1.1f + 0.8f * (float)_rnd.NextDouble(),
            });
        }
    }

    protected override void OnGui(IGui gui)
    {
        var s = Engine.Screen.UiScale;
        foreach (var p in _sparks)
        {
            var fade = 1f - p.Age / p.Life;
            var radius = (p.Rocket ? 3.2f : 1.6f + 2.2f * fade) * s;
            // A short trail behind each spark, so bursts read as streaks of light.
            for (var k = 4; k >= 1; k--)
            {
                // Faintest first: k = 4 lies 0.048 s of travel back at alpha 0.1 × fade, k = 1
                // only 0.012 s back at 0.4 × fade.
                var back = p.Position - p.Velocity * (0.012f * k);
                gui.Disc(back, radius * (1f - 0.15f * k), p.Color with { A = fade * (0.5f - 0.1f * k) });
            }
            gui.Disc(p.Position, radius * 2.2f, p.Color with { A = 0.12f * fade });
            gui.Disc(p.Position, radius, p.Color with { A = 0.5f + 0.5f * fade });
            gui.Disc(p.Position, radius * 0.5f, new Rgba(1f, 1f, 0.94f, fade));
        }
    }
}
