using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>A button: clicks call its listeners in the order they were added.</summary>
public sealed class Button : Control
{
    private Rgba _color = new(0.85f, 0.62f, 0.25f);
    private bool _interactable = true;

    private List<Action> _onClick = new();

    public Rgba Color { get => _color; set => Set(ref _color, value, ViewChange.Overlay); }

    public bool Interactable { get => _interactable; set => Set(ref _interactable, value, ViewChange.Overlay); }

    public override bool Interactive => Interactable;

    public void AddListener(Action listener) => _onClick.Add(listener);

    /// <summary>Runs the listeners as if the button had been tapped.</summary>
    public void Invoke()
    {
        foreach (var listener in _onClick.ToArray()) listener();
    }

    public override void Click()
    {
        if (Interactable) Invoke();
    }

    /// <summary>Copies start with no listeners: they belong to the object that added them.</summary>
    protected internal override void OnCopied() => _onClick = new List<Action>();
}
