using System.Numerics;
using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>
/// A control's place on screen: anchors give fractions of the parent control's rectangle (or
/// of the window), offsets add pixels at 1280×800 that grow and shrink with the window. A
/// control anchored to an edge stays on that edge when the window is resized.
/// </summary>
public abstract class Control : Component, IPointerTarget
{
    private bool _hasFocus;

    private Vector2 _anchorMin = Vector2.Zero;
    private Vector2 _anchorMax = Vector2.One;
    private Vector2 _offsetMin = Vector2.Zero;
    private Vector2 _offsetMax = Vector2.Zero;
    private float? _keepInside;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value, ViewChange.Overlay); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value, ViewChange.Overlay); }
    public Vector2 OffsetMin { get => _offsetMin; set => Set(ref _offsetMin, value, ViewChange.Overlay); }
    public Vector2 OffsetMax { get => _offsetMax; set => Set(ref _offsetMax, value, ViewChange.Overlay); }

    /// <summary>
    /// Keeps the control inside its parent (or the window), this far from each side in pixels at
    /// 1280×800: a box too big for a small screen takes the room there is, one that would reach
    /// past a side slides in. Null: the control goes where its anchors put it.
    /// </summary>
    public float? KeepInside { get => _keepInside; set => Set(ref _keepInside, value, ViewChange.Overlay); }

    /// <summary>Places the control: anchors are fractions, the offsets are pixels from those anchors.</summary>
    public Control Place(float ax0, float ay0, float ax1, float ay1, float ox0 = 0, float oy0 = 0, float ox1 = 0, float oy1 = 0)
    {
        AnchorMin = new Vector2(ax0, ay0);
        AnchorMax = new Vector2(ax1, ay1);
        OffsetMin = new Vector2(ox0, oy0);
        OffsetMax = new Vector2(ox1, oy1);
        return this;
    }

    /// <summary>Where the control is on the screen now.</summary>
    public RectF ScreenRect
    {
        get
        {
            var screen = Engine.Screen;
            var parent = ParentControl()?.ScreenRect ?? new RectF(0, 0, screen.Width, screen.Height);
            var s = screen.UiScale;
            var x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X * s;
            var y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y * s;
            var x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X * s;
            var y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y * s;
            if (KeepInside is { } margin)
            {
                (x0, x1) = Within(x0, x1, parent.X + margin * s, parent.X + parent.Width - margin * s);
                (y0, y1) = Within(y0, y1, parent.Y + margin * s, parent.Y + parent.Height - margin * s);
            }
            return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private static (float From, float To) Within(float from, float to, float low, float high)
    {
        if (to - from >= high - low) return (low, high);
        if (from < low) return (low, low + (to - from));
        if (to > high) return (high - (to - from), high);
        return (from, to);
    }

    private Control? ParentControl()
    {
        for (var o = GameObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<Control>() is { } c) return c;
        return null;
    }

    /// <summary>The length the control needs along a direction (pixels at 1280×800) when a stack asks; none of its own unless it lays out children.</summary>
    public virtual float Measure(StackDirection direction) => 0f;

    /// <summary>Takes clicks (buttons and toggles); other controls only stop clicks reaching the table.</summary>
    public virtual bool Interactive => false;

    /// <summary>The keyboard's focus is on this control: Enter or Space presses it, and it is drawn ringed.</summary>
    public bool HasFocus { get => _hasFocus; set => Set(ref _hasFocus, value, ViewChange.Overlay); }

    /// <summary>Blocks clicks from reaching the table behind it.</summary>
    public bool BlocksPointer = true;

    /// <summary>The pointer went down and up on the control.</summary>
    public virtual void Click() { }

    /// <summary>Buttons and switches take a press on them; other controls block it or let it through.</summary>
    public PointerReply ReplyAt(Vector2 point)
    {
        if (!ScreenRect.Contains(point)) return PointerReply.PassesThrough;
        // Under an open window, only its own controls hear the pointer; the rest are covered.
        if (!Window.Reaches(GameObject)) return PointerReply.Blocks;
        if (Interactive) return PointerReply.Takes;
        return BlocksPointer ? PointerReply.Blocks : PointerReply.PassesThrough;
    }

    public void Take(Vector2 point) => Click();

    /// <summary>
    /// The control a press at the point lands on: the last drawn one there that takes it or
    /// blocks it. Null: the press goes to the table.
    /// </summary>
    public static Control? At(Engine engine, Vector2 point) => engine.PointerTargetAt(point) as Control;
}
