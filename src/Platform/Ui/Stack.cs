using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>
/// An invisible box that lines its items up in a row or a column: each item has its length
/// along the stack (pixels at 1280×800), or takes the length it measures (a stack inside: its
/// items, spacing and padding), or shares what is left with the other shared items, and fills
/// the stack across, inside the padding; a shared item may take a larger part than another (its
/// weight). Items keep their place while hidden, so a layout that
/// shows and hides items does not shift the others.
/// </summary>
public sealed class Stack : Control
{
    private StackDirection _direction = StackDirection.Row;
    private StackAlign _align = StackAlign.Start;
    private float _spacing;
    private float _padding;
    private float _crossPadding;

    // An item's length along the stack: pixels, Shared, or Measured (asked of the item at each arrangement).
    private const float Shared = 0f, Measured = -1f;

    // A shared item's part of the room left, against the other shared items' (1 unless given).
    private readonly List<(Control Item, float Length, float Weight)> _items = new();

    public StackDirection Direction { get => _direction; set => Set(ref _direction, value, ViewChange.Overlay); }

    public StackAlign Align { get => _align; set => Set(ref _align, value, ViewChange.Overlay); }

    /// <summary>Between two items.</summary>
    public float Spacing { get => _spacing; set => Set(ref _spacing, value, ViewChange.Overlay); }

    /// <summary>Before the first item and after the last, along the stack.</summary>
    public float Padding { get => _padding; set => Set(ref _padding, value, ViewChange.Overlay); }

    /// <summary>On both sides of the items, across the stack.</summary>
    public float CrossPadding { get => _crossPadding; set => Set(ref _crossPadding, value, ViewChange.Overlay); }

    public Stack()
    {
        BlocksPointer = false;
    }

    /// <summary>Adds an item (a control on a child object) of a length; 0 or less: a share of the room left.</summary>
    public T Add<T>(T item, float length = 0f) where T : Control => Put(item, Math.Max(length, Shared), 1f);

    /// <summary>Adds an item that is as long as it measures (a stack: whatever its items need), now and as it fills.</summary>
    public T Fit<T>(T item) where T : Control => Put(item, Measured, 1f);

    /// <summary>
    /// Adds an item that shares the room left in proportion to its weight: items weighted by the
    /// lengths they have in the stack at its full size keep them there, and narrow alike in a smaller one.
    /// </summary>
    public T Share<T>(T item, float weight) where T : Control
    {
        if (!(weight > 0f)) throw new ArgumentOutOfRangeException(nameof(weight), weight, "A shared item's weight is more than 0.");
        return Put(item, Shared, weight);
    }

    private T Put<T>(T item, float length, float weight) where T : Control
    {
        if (item.GameObject.Parent != GameObject)
            throw new ArgumentException($"'{item.GameObject.Name}' is not a child of the stack '{GameObject.Name}'.", nameof(item));
        _items.Add((item, length, weight));
        Arrange();
        return item;
    }

    /// <summary>
    /// The length the items need along the direction: along the stack, the padding, the items'
    /// lengths and the spacing between them (a shared item needs nothing); across it, the
    /// longest item's and the padding on both sides.
    /// </summary>
    public override float Measure(StackDirection direction)
    {
        if (direction != Direction)
            return _items.Count == 0 ? 0f : 2 * CrossPadding + _items.Max(i => i.Item.Measure(direction));
        return 2 * Padding + _items.Sum(i => LengthOf(i)) + Spacing * Math.Max(0, _items.Count - 1);
    }

    private float LengthOf((Control Item, float Length, float Weight) item) => item.Length == Measured ? item.Item.Measure(Direction) : item.Length;

    /// <summary>
    /// Works out every item's anchors and offsets. A shared item's ends move with the stack's
    /// size (its anchors are fractions of the stack), so the stack may be resized at will.
    /// </summary>
    private void Arrange()
    {
        var lengths = _items.ConvertAll(LengthOf);
        var shared = _items.Where(i => i.Length == Shared).Sum(i => i.Weight);
        var fixedLength = lengths.Sum() + Spacing * Math.Max(0, _items.Count - 1);
        // Without shared items the content has a length of its own and the alignment places it.
        var (anchor, start) = shared > 0 || Align == StackAlign.Start ? (0f, Padding)
            : Align == StackAlign.End ? (1f, -Padding - fixedLength) : (0.5f, -fixedLength / 2f);
        var cursor = start;
        var sharedBefore = 0f;
        for (var i = 0; i < _items.Count; i++)
        {
            var (item, length, weight) = (_items[i].Item, lengths[i], _items[i].Weight);
            float a0, a1, o0, o1;
            if (_items[i].Length != Shared)
            {
                a0 = a1 = anchor + (shared > 0 ? sharedBefore / shared : 0f);
                o0 = cursor - (shared > 0 ? sharedBefore * (fixedLength + 2 * Padding) / shared : 0f);
                o1 = o0 + length;
                cursor += length + Spacing;
            }
            else
            {
                // Each shared item takes its weight's part of what the fixed items and the padding leave.
                var share = (fixedLength + 2 * Padding) / shared;
                a0 = sharedBefore / shared;
                a1 = (sharedBefore + weight) / shared;
                o0 = cursor - sharedBefore * share;
                o1 = o0 - weight * share;
                sharedBefore += weight;
                cursor += Spacing;
            }
            if (Direction == StackDirection.Row) item.Place(a0, 0, a1, 1, o0, CrossPadding, o1, -CrossPadding);
            else item.Place(0, a0, 1, a1, CrossPadding, o0, -CrossPadding, o1);
        }
        // A stack that holds this one at its measured length makes room for what was just added.
        if (GameObject.Parent?.GetComponent<Stack>() is { } outer && outer._items.Exists(i => i.Item == this && i.Length == Measured))
            outer.Arrange();
    }
}
