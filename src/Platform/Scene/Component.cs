using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Windstack.Platform.Scene;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls the steps below; every one is
/// optional. Fields are copied with the object when a template is copied.
/// </summary>
// A template's copy points its fields at the copies (TemplateCopy): every component keeps its fields readable by reflection.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not on an object.");

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.Engine.StartsMayRun();
            Changed(ViewChange.All);
        }
    }

    internal bool Woken { get; set; }

    internal bool Started { get; set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Tells the host the look changed; a component not yet on an object is drawn when it is added.</summary>
    protected void Changed(ViewChange what) => _gameObject?.Engine.Changes.Mark(what);

    /// <summary>Sets a field that the look depends on, telling the host only when the value really changes.</summary>
    protected void Set<T>(ref T field, T value, ViewChange what)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed(what);
    }

    /// <summary>The key went down in this frame and came to this component's layer (see <see cref="Input.WentDown(Key, GameObject)"/>).</summary>
    protected bool KeyWentDown(Key key) => Engine.Input.WentDown(key, GameObject);

    /// <summary>Once, when the component first finds its object active (on creation or load).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Once, before the component's first frame step.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame while the object is active and the component enabled.</summary>
    protected internal virtual void Update() { }

    /// <summary>A press of the pointer on the object's collider.</summary>
    protected internal virtual void OnPress() { }

    /// <summary>Immediate-mode drawing over the scene, at least once per frame.</summary>
    protected internal virtual void OnGui(IGui gui) { }

    /// <summary>On a fresh copy of a template, after its references were pointed at the copies.</summary>
    protected internal virtual void OnCopied() { }

    /// <summary>When the object is destroyed (also when its scene is unloaded).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine on this component: its first step runs now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();
}
