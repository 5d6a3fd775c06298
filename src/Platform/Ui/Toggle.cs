using Windstack.Platform.Scene;

namespace Windstack.Platform.Ui;

/// <summary>An on/off switch, alone or in a group where at most one is on.</summary>
public sealed class Toggle : Control
{
    private ToggleGroup? _group;
    private Rgba _color = new(0.85f, 0.62f, 0.25f);

    private bool _isOn;
    private List<Action<bool>> _onValueChanged = new();

    public ToggleGroup? Group { get => _group; set => Set(ref _group, value, ViewChange.Overlay); }

    public Rgba Color { get => _color; set => Set(ref _color, value, ViewChange.Overlay); }

    public override bool Interactive => true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Changed(ViewChange.Overlay);
            if (value) Group?.TurnedOn(this);
            foreach (var listener in _onValueChanged.ToArray()) listener(value);
        }
    }

    /// <summary>Sets the state without telling the listeners (scene set-up).</summary>
    public void SetWithoutNotify(bool value)
    {
        if (_isOn == value) return;
        _isOn = value;
        Changed(ViewChange.Overlay);
    }

    public void AddListener(Action<bool> listener) => _onValueChanged.Add(listener);

    /// <summary>A tap flips the switch; in a group that must keep one on, the one that is on stays on.</summary>
    public override void Click()
    {
        if (IsOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !IsOn;
    }

    protected internal override void OnCopied() => _onValueChanged = new List<Action<bool>>();
}
