using System.Numerics;
using System.Text;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using EngineInput = Tessera.Engine.Input.Input;
using Key = Tessera.Engine.Input.Key;

namespace Tessera.Engine.Ui;

public enum ContentType { Standard, Password }

/// <summary>
/// A one-line text field. A press focuses it and puts the caret at the pointer (with Shift held it
/// extends the selection; a drag selects, a double press selects all); while focused it takes the
/// frame's committed text (typing, IME, replacing the selection), Backspace, Delete, Left, Right,
/// Home, End (with Shift they select), Ctrl+A (select all), Ctrl+C, Ctrl+X and Ctrl+V (clipboard,
/// line breaks dropped; a password is never copied out). Enter runs <see cref="onSubmit"/> and ends
/// the edit, Escape ends it with the text it had when focused, and so does a press elsewhere (the
/// field loses the selection), Tab and Shift+Tab end it and focus the next or the previous field of
/// the same form; each end runs <see cref="onEndEdit"/>. Every change of
/// <see cref="text"/> runs <see cref="onValueChanged"/>. Caret and limit count user-perceived
/// characters, so an emoji or a combined character is never split. A password shows one '*' per
/// character. Text wider than its area (the text element's parent, which clips) slides so the caret
/// stays in sight. The caret and the selection are child images of the text element.
/// </summary>
public sealed class InputField : Selectable, IBeginDragHandler, IDragHandler, IPointerClickHandler
{
    private const float BlinkPeriod = 1f;
    /// <summary>Room kept right of the caret when the text slides, so the caret never sits on the clip edge.</summary>
    private const float CaretRoom = 4f;
    private static readonly Color SelectionColor = new(0.2f, 0.45f, 0.9f, 0.3f);
    /// <summary>The frame whose keys a field took: Enter moving the focus on does not hand them to the next field too.</summary>
    private static (FrameLoop? loop, int frame) _keysTaken;

    private string _text = "";
    private string _textAtFocus = "";
    private int _caret;
    private int _anchor;
    private float _blinkStart;
    private float _scroll;
    private Image? _caretImage;
    private Image? _selectionImage;

    public Text? textComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }
    public ContentType contentType { get; set; }
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    public bool isFocused { get; private set; }

    public UiEvent<string> onValueChanged { get; private set; } = new();
    public UiEvent<string> onEndEdit { get; private set; } = new();
    /// <summary>Enter pressed in the field; runs before the edit ends.</summary>
    public UiEvent<string> onSubmit { get; private set; } = new();

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>Caret place in characters from the start; setting it clears the selection.</summary>
    public int caretPosition
    {
        get => _caret;
        set => _anchor = _caret = Math.Clamp(value, 0, Elements(_text).Count);
    }

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int selectionAnchorPosition => _anchor;

    public string selectedText
    {
        get
        {
            var (from, to) = Selection;
            return string.Concat(Elements(_text).Skip(from).Take(to - from));
        }
    }

    /// <summary>What the text element shows: the text, or one '*' per character for a password.</summary>
    public string displayText => contentType == ContentType.Password ? new string('*', Elements(_text).Count) : _text;

    private (int from, int to) Selection => (Math.Min(_caret, _anchor), Math.Max(_caret, _anchor));

    public void ActivateInputField()
    {
        if (isFocused || !IsInteractable()) return;
        isFocused = true;
        _textAtFocus = _text;
        _anchor = _caret = Elements(_text).Count;
        _blinkStart = Time.time;
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        _anchor = _caret;
        ShowText();
        onEndEdit.Invoke(_text);
        if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = Elements(_text).Count;
        _blinkStart = Time.time;
    }

    public override void OnSelect(BaseEventData eventData) => ActivateInputField();
    public override void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!isFocused) return;
        _caret = CaretAt(eventData.position);
        if (!EngineInput.ShiftHeld) _anchor = _caret;
        _blinkStart = Time.time;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isFocused && eventData.clickCount == 2) SelectAll();
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (!isFocused) return;
        _caret = CaretAt(eventData.position);
        _blinkStart = Time.time;
    }

    // the frame's keys are read once every update has run, so text typed in the frame that
    // focused the field (its press handled after the field's own update) still reaches it
    protected internal override void LateUpdate()
    {
        if (isFocused) Edit();
        ShowText();
    }

    private void Edit()
    {
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var now = (FrameLoop.Current, Time.frameCount);
        if (_keysTaken == now) return;
        _keysTaken = now;

        bool control = EngineInput.ControlHeld;
        if (control && EngineInput.GetKeyDown(Key.A)) SelectAll();
        if (control && EngineInput.GetKeyDown(Key.C) && CanCopy) EngineInput.clipboard = selectedText;
        if (control && EngineInput.GetKeyDown(Key.X) && CanCopy)
        {
            EngineInput.clipboard = selectedText;
            RemoveSelection();
        }
        if (control && EngineInput.GetKeyDown(Key.V)) Insert(EngineInput.clipboard.Replace("\r", "").Replace("\n", ""));
        else if (EngineInput.inputString.Length > 0) Insert(EngineInput.inputString);

        for (int n = EngineInput.GetKeyPresses(Key.Backspace); n > 0; n--)
            if (!RemoveSelection() && _caret > 0) Remove(_caret - 1);
        for (int n = EngineInput.GetKeyPresses(Key.Delete); n > 0; n--)
            if (!RemoveSelection() && _caret < Elements(_text).Count) Remove(_caret);

        bool extend = EngineInput.ShiftHeld;
        for (int n = EngineInput.GetKeyPresses(Key.Left); n > 0; n--) Step(-1, extend);
        for (int n = EngineInput.GetKeyPresses(Key.Right); n > 0; n--) Step(1, extend);
        if (EngineInput.GetKeyDown(Key.Home)) Move(0, extend);
        if (EngineInput.GetKeyDown(Key.End)) Move(int.MaxValue, extend);

        if (EngineInput.GetKeyDown(Key.Escape))
        {
            SetText(_textAtFocus, true);
            DeactivateInputField();
        }
        else if (EngineInput.GetKeyDown(Key.Enter))
        {
            onSubmit.Invoke(_text);
            DeactivateInputField();
        }
        else if (EngineInput.GetKeyDown(Key.Tab) && Neighbour(EngineInput.ShiftHeld ? -1 : 1) is { } next)
        {
            DeactivateInputField();
            EventSystem.current?.SetSelectedGameObject(next.gameObject);
        }
    }

    /// <summary>
    /// The field Tab (step 1) or Shift+Tab (step -1) goes to: among the fields of the same form (the
    /// nearest parent holding another field that can be typed in), in reading order, round.
    /// </summary>
    private InputField? Neighbour(int step)
    {
        for (var form = gameObject.parent; form != null; form = form.parent)
        {
            var fields = form.GetComponentsInChildren<InputField>().Where(f => f.isActiveAndEnabled && f.IsInteractable()).ToList();
            if (fields.Count < 2) continue;
            var order = fields.OrderByDescending(f => f.Rect().worldRect.yMax).ThenBy(f => f.Rect().worldRect.xMin).ToList();
            return order[(order.IndexOf(this) + step + order.Count) % order.Count];
        }
        return null;
    }

    /// <summary>A password's characters never leave the field.</summary>
    private bool CanCopy => contentType != ContentType.Password && _caret != _anchor;

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    private void Insert(string typed)
    {
        var add = new StringBuilder();
        var (from, to) = Selection;
        int room = characterLimit > 0 ? characterLimit - Elements(_text).Count + (to - from) : int.MaxValue;
        int added = 0;
        foreach (var el in Elements(typed))
        {
            if (added >= room) break;
            if (el == "\n" || el == "\r" || el.Length == 1 && (char.IsControl(el[0]))) continue;
            add.Append(el);
            added++;
        }
        if (added == 0) return;
        var els = Elements(_text);
        var before = string.Concat(els.Take(from));
        var after = string.Concat(els.Skip(to));
        _anchor = _caret = from + added;
        SetText(before + add + after, true);
        _blinkStart = Time.time;
    }

    /// <summary>Removes the selected characters; false when nothing is selected.</summary>
    private bool RemoveSelection()
    {
        var (from, to) = Selection;
        if (from == to) return false;
        var els = Elements(_text);
        els.RemoveRange(from, to - from);
        _anchor = _caret = from;
        SetText(string.Concat(els), true);
        _blinkStart = Time.time;
        return true;
    }

    private void Remove(int index)
    {
        var els = Elements(_text);
        els.RemoveAt(index);
        if (index < _caret) _caret--;
        _anchor = _caret;
        SetText(string.Concat(els), true);
        _blinkStart = Time.time;
    }

    /// <summary>One character left or right; without Shift a selection first collapses to its end on that side.</summary>
    private void Step(int direction, bool extend)
    {
        var (from, to) = Selection;
        if (!extend && from != to) Move(direction < 0 ? from : to, false);
        else Move(_caret + direction, extend);
    }

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, Elements(_text).Count);
        if (!extend) _anchor = _caret;
        _blinkStart = Time.time;
    }

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0)
        {
            var els = Elements(value);
            if (els.Count > characterLimit) value = string.Concat(els.Take(characterLimit));
        }
        if (value == _text) return;
        _text = value;
        int count = Elements(_text).Count;
        _caret = Math.Min(_caret, count);
        _anchor = Math.Min(_anchor, count);
        ShowText();
        if (notify) onValueChanged.Invoke(_text);
    }

    private static List<string> Elements(string s) => TextMeasure.TextElements(s);

    /// <summary>Puts the display text into the text element, slides it to the caret, and shows the placeholder, selection and caret in their states.</summary>
    private void ShowText()
    {
        // a field whose text element is gone (its screen torn down) keeps its text and shows nothing
        if (textComponent is { IsDestroyed: true }) return;
        if (textComponent != null)
        {
            textComponent.supportRichText = false;
            textComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
            textComponent.text = displayText;
            Slide();
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
        ShowSelection();
        ShowCaret();
    }

    /// <summary>
    /// Slides the text inside its area so the caret is in sight while editing; out of the edit the
    /// text shows from its start.
    /// </summary>
    private void Slide()
    {
        var t = textComponent!;
        if (t.rectTransform.parentRect is not { } area) return;
        float view = MathF.Max(1f, area.rect.width - CaretRoom);
        float scroll = 0f;
        if (isFocused)
        {
            float caret = XOf(_caret), widest = XOf(Elements(displayText).Count);
            scroll = Math.Clamp(_scroll, caret - view, caret);
            scroll = Math.Clamp(scroll, 0f, MathF.Max(0f, widest - view));
        }
        _scroll = scroll;
        var rt = t.rectTransform;
        if (rt.anchoredPosition.X != -_scroll) rt.anchoredPosition = rt.anchoredPosition with { X = -_scroll };
    }

    private void ShowSelection()
    {
        if (textComponent == null) return;
        var (from, to) = Selection;
        bool on = isFocused && from != to;
        if (_selectionImage == null)
        {
            if (!on) return;
            _selectionImage = UiKit.Image(textComponent.gameObject, "Selection", SelectionColor);
            _selectionImage.raycastTarget = false;
        }
        _selectionImage.enabled = on;
        if (!on) return;
        var (_, top, height) = CaretPlace();
        float x0 = XOf(from), x1 = XOf(to);
        _selectionImage.gameObject.Place(new Vector2(0f, 1f), new Vector2(x0, -top), new Vector2(x1 - x0, height), new Vector2(0f, 1f));
    }

    private void ShowCaret()
    {
        if (textComponent == null) return;
        bool on = isFocused && (Time.time - _blinkStart) % BlinkPeriod < BlinkPeriod / 2f;
        if (_caretImage == null)
        {
            if (!on) return;
            _caretImage = UiKit.Image(textComponent.gameObject, "Caret", textComponent.color);
            _caretImage.raycastTarget = false;
        }
        _caretImage.enabled = on;
        if (!on) return;
        var (x, top, height) = CaretPlace();
        _caretImage.color = textComponent.color;
        _caretImage.gameObject.Place(new Vector2(0f, 1f), new Vector2(x, -top), new Vector2(2f, height), new Vector2(0.5f, 1f));
    }

    /// <summary>Caret x from the text element's left edge, and the line's top and height.</summary>
    private (float x, float top, float height) CaretPlace()
    {
        var t = textComponent!;
        var layout = t.GetLayout();
        var line = layout.lines.Count > 0 ? layout.lines[0] : null;
        float height = line?.height ?? TextMeasure.Current.GetLineMetrics(t.fontSize, t.fontStyle).height;
        return (XOf(_caret), line?.top ?? 0f, height);
    }

    /// <summary>x of the boundary before the character at <paramref name="index"/>, from the text element's left edge.</summary>
    private float XOf(int index)
    {
        var t = textComponent!;
        var prefix = string.Concat(Elements(displayText).Take(index));
        return LineStart(t, t.GetLayout()) + TextMeasure.Current.MeasureWidth(prefix, t.fontSize, t.fontStyle);
    }

    private static float LineStart(Text t, TextLayout layout)
    {
        if (layout.lines.Count > 0 && layout.lines[0].runs.Count > 0) return layout.lines[0].runs[0].x;
        return t.rectTransform.rect.width * ((int)t.alignment % 3) / 2f;
    }

    /// <summary>The character boundary nearest to a screen point (past either end: that end).</summary>
    private int CaretAt(Vector2 screenPoint)
    {
        var t = textComponent;
        var display = Elements(displayText);
        if (t == null) return display.Count;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, screenPoint, out var local);
        float x = local.X - t.rectTransform.rect.xMin;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= display.Count; i++)
        {
            float d = MathF.Abs(XOf(i) - x);
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }

    protected internal override void OnCopied(Component original)
    {
        onValueChanged = new UiEvent<string>();
        onEndEdit = new UiEvent<string>();
        onSubmit = new UiEvent<string>();
        isFocused = false;
    }
}

/// <summary>Runs <see cref="onLinkClick"/> with the link id when a click on its text lands on a link.</summary>
public sealed class RichTextLinks : Component, IPointerClickHandler
{
    public UiEvent<string> onLinkClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Text>()?.FindLinkAt(eventData.position) is { } link) onLinkClick.Invoke(link);
    }

    protected internal override void OnCopied(Component original) => onLinkClick = new UiEvent<string>();
}
