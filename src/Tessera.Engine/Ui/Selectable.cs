using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>
/// A control the pointer can operate. Not interactable (itself, or through a canvas group above it)
/// it ignores the pointer. Pressing it selects it in the event system. Its target graphic shows a
/// shade while the pointer is over it and a deeper one while it is held down.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public static readonly Color HoverTint = new(0.93f, 0.93f, 0.93f);
    public static readonly Color PressedTint = new(0.85f, 0.85f, 0.85f);

    private bool _hovered, _pressed;

    public bool interactable { get; set; } = true;
    /// <summary>The graphic that shows the control (a button's background image).</summary>
    public Graphic? targetGraphic { get; set; }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }

    /// <summary>Interactable, and no canvas group above (up to one that ignores its parents) says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var o = gameObject; o != null; o = o.parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not { enabled: true }) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public bool isSelected => EventSystem.current?.currentSelectedGameObject == gameObject;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ShowState();
        EventSystem.current?.SetSelectedGameObject(gameObject);
    }

    public void OnPointerUp(PointerEventData eventData) => SetState(ref _pressed, false);
    public void OnPointerEnter(PointerEventData eventData) => SetState(ref _hovered, true);
    public void OnPointerExit(PointerEventData eventData) => SetState(ref _hovered, false);

    public virtual void OnSelect(BaseEventData eventData) { }
    public virtual void OnDeselect(BaseEventData eventData) { }

    protected internal override void OnDisable()
    {
        _hovered = _pressed = false;
        ShowState();
    }

    private void SetState(ref bool state, bool value)
    {
        state = value;
        ShowState();
    }

    private void ShowState()
    {
        if (targetGraphic == null) return;
        targetGraphic.stateTint = !IsInteractable() ? Color.white : _pressed ? PressedTint : _hovered ? HoverTint : Color.white;
    }
}

/// <summary>Runs <see cref="onClick"/> on a click (press and release on it without a drag).</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }

    // A copy starts with no listeners of its own.
    protected internal override void OnCopied(Component original) => onClick = new UiEvent();
}

/// <summary>
/// An on/off switch. Setting <see cref="isOn"/> runs <see cref="onValueChanged"/> only when the value
/// changes. In a <see cref="ToggleGroup"/>, switching one on first switches the one that was on off
/// (its handler runs first); switching the last one off is refused unless the group allows it.
/// A click flips it. The <see cref="graphic"/> (the check mark) is shown only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UiEvent<bool> onValueChanged { get; private set; } = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; ShowState(); }
    }

    /// <summary>Joining a group while on switches the group's other toggles off.</summary>
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value == null) return;
            value.Register(this);
            if (_isOn) value.NotifyToggleOn(this, true);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isActiveAndEnabled && IsInteractable()) isOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group is { IsDestroyed: false } g && !g.allowSwitchOff && !g.AnyOtherOn(this)) return;
        _isOn = value;
        if (value && _group is { IsDestroyed: false } group) group.NotifyToggleOn(this, notify);
        ShowState();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (_graphic != null) _graphic.enabled = _isOn;
    }

    protected internal override void OnCopied(Component original)
    {
        onValueChanged = new UiEvent<bool>();
        _group?.Register(this);
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> false, also at least one once one is on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t) => _toggles.Any(x => x != t && x.isOn && !x.IsDestroyed);

    /// <summary>Switches every other toggle off, in the order they joined.</summary>
    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn && !t.IsDestroyed);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn && !t.IsDestroyed);
    public Toggle? GetFirstActiveToggle() => ActiveToggles().FirstOrDefault();

    /// <summary>Switches all off, even when the group does not allow switching off.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allowed = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { allowSwitchOff = allowed; }
    }
}
