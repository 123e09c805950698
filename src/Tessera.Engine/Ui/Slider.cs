using System.Numerics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (whole numbers when asked),
/// set by pressing or dragging along the slider (in multiples of <see cref="step"/> when asked). <see cref="onValueChanged"/> runs when the value
/// changes. The fill rectangle spans the value's fraction of its parent; the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private float _step;

    public UiEvent<float> onValueChanged { get; private set; } = new();
    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    /// <summary>A press or drag lands on multiples of this from the minimum (0: anywhere); a value set in code is kept as it is.</summary>
    public float step { get => _step; set => _step = MathF.Max(0f, value); }

    public float value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * value;
    }

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        if (_value == v) { ShowValue(); return; }
        _value = v;
        ShowValue();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void ShowValue()
    {
        float n = Math.Clamp(normalizedValue, 0f, 1f);
        int axis = Vertical ? 1 : 0;
        if (fillRect != null)
        {
            var lo = Vector2.Zero;
            var hi = Vector2.One;
            if (Reversed) lo = Set(lo, axis, 1f - n); else hi = Set(hi, axis, n);
            fillRect.anchorMin = lo;
            fillRect.anchorMax = hi;
        }
        if (handleRect != null)
        {
            float at = Reversed ? 1f - n : n;
            handleRect.anchorMin = Set(Vector2.Zero, axis, at);
            handleRect.anchorMax = Set(Vector2.One, axis, at);
        }
    }

    private static Vector2 Set(Vector2 v, int axis, float x) => axis == 0 ? v with { X = x } : v with { Y = x };

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) MoveTo(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) MoveTo(eventData.position);
    }

    private void MoveTo(Vector2 screenPoint)
    {
        var area = handleRect?.parentRect ?? fillRect?.parentRect ?? rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPoint, out var local)) return;
        var r = area.rect;
        int axis = Vertical ? 1 : 0;
        float size = r.size[axis];
        if (size <= 0f) return;
        float n = Math.Clamp((local[axis] - r.min[axis]) / size, 0f, 1f);
        float v = _min + (_max - _min) * (Reversed ? 1f - n : n);
        // rounded past float noise, so 0.1 and 11 steps of 0.1 read 1.2
        if (_step > 0f) v = MathF.Round(_min + MathF.Round((v - _min) / _step) * _step, 5);
        value = v;
    }

    protected internal override void OnCopied(Component original) => onValueChanged = new UiEvent<float>();
}
