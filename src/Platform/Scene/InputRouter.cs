using System.Numerics;

namespace Windstack.Platform.Scene;

/// <summary>
/// The one way in for every press: the engine's input phase hands each queued event here, in
/// the order the player made them, so two clicks in one frame are two clicks.
/// </summary>
internal sealed class InputRouter(Engine engine)
{
    // The router's own walk: a hit test may be asked for while a frame walks the scene.
    private readonly List<Component> _drawn = new();

    public void Route()
    {
        var events = engine.Input.BeginFrame();
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            engine.Input.Apply(e, e.Kind is InputKind.KeyDown or InputKind.Wheel ? engine.TopLayer() : null);
            switch (e.Kind)
            {
                case InputKind.Resized:
                    engine.Screen.Width = Math.Max(1, e.Width);
                    engine.Screen.Height = Math.Max(1, e.Height);
                    break;
                case InputKind.ButtonDown when e.Button == PointerButton.Left:
                    Press(e.Point);
                    break;
            }
        }
    }

    /// <summary>
    /// Whatever is drawn last under the point answers first: a control that takes the press gets
    /// it, one that blocks swallows it; only a press that passes every control reaches the scene.
    /// </summary>
    private void Press(Vector2 point)
    {
        var reply = TargetAt(point, out var target);
        if (reply == PointerReply.Takes)
        {
            target!.Take(point);
            return;
        }
        if (reply == PointerReply.Blocks) return;
        if (ObjectAt(point) is { } hit) engine.Press(hit);
    }

    /// <summary>The topmost target under the point that does not let a press through, and its reply.</summary>
    public PointerReply TargetAt(Vector2 point, out IPointerTarget? target)
    {
        var drawn = engine.CollectActiveComponents(_drawn);
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            if (drawn[i] is not IPointerTarget candidate || !drawn[i].Enabled) continue;
            var reply = candidate.ReplyAt(point);
            if (reply == PointerReply.PassesThrough) continue;
            target = candidate;
            return reply;
        }
        target = null;
        return PointerReply.PassesThrough;
    }

    /// <summary>The object the first enabled view sees under the point.</summary>
    private GameObject? ObjectAt(Vector2 point)
    {
        foreach (var c in engine.CollectActiveComponents(_drawn))
            if (c is IPointerRay view && c.Enabled)
                return view.ObjectAt(point, engine.Screen.Width, engine.Screen.Height);
        return null;
    }
}
