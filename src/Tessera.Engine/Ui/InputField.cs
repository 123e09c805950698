using System.Numerics;
using System.Text;
using Tessera.Engine.Loop;
using Tessera.Engine.Scene;
using EngineInput = Tessera.Engine.Input.Input;
using Key = Tessera.Engine.Input.Key;

namespace Tessera.Engine.Ui;

public enum ContentType { Standard, Password }

/// <summary>
/// A one-line text field. A press focuses it and puts the caret at the pointer; while focused it
/// takes the frame's committed text (typing, IME), Backspace, Delete, Left, Right, Home, End and
/// Ctrl+V (clipboard, line breaks dropped). Enter ends the edit, Escape ends it with the text it
/// had when focused, and so does a press elsewhere (the field loses the selection); each end runs
/// <see cref="onEndEdit"/>. Every change of <see cref="text"/> runs <see cref="onValueChanged"/>.
/// Caret and limit count user-perceived characters, so an emoji or a combined character is never
/// split. A password shows one '*' per character. The caret is a child image of the text element.
/// </summary>
public sealed class InputField : Selectable
{
    private const float BlinkPeriod = 1f;

    private string _text = "";
    private string _textAtFocus = "";
    private int _caret;
    private float _blinkStart;
    private Image? _caretImage;

    public Text? textComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }
    public ContentType contentType { get; set; }
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    public bool isFocused { get; private set; }

    public UiEvent<string> onValueChanged { get; private set; } = new();
    public UiEvent<string> onEndEdit { get; private set; } = new();

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>Caret place in characters from the start.</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, Elements(_text).Count);
    }

    /// <summary>What the text element shows: the text, or one '*' per character for a password.</summary>
    public string displayText => contentType == ContentType.Password ? new string('*', Elements(_text).Count) : _text;

    public void ActivateInputField()
    {
        if (isFocused || !IsInteractable()) return;
        isFocused = true;
        _textAtFocus = _text;
        _caret = Elements(_text).Count;
        _blinkStart = Time.time;
    }

    public void DeactivateInputField()
    {
        if (!isFocused) return;
        isFocused = false;
        ShowText();
        onEndEdit.Invoke(_text);
        if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
    }

    public override void OnSelect(BaseEventData eventData) => ActivateInputField();
    public override void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!isFocused) return;
        _caret = CaretAt(eventData.position);
        _blinkStart = Time.time;
    }

    protected internal override void Update()
    {
        if (!isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }

        if (EngineInput.ControlHeld && EngineInput.GetKeyDown(Key.V)) Insert(EngineInput.clipboard.Replace("\r", "").Replace("\n", ""));
        else if (EngineInput.inputString.Length > 0) Insert(EngineInput.inputString);

        for (int n = EngineInput.GetKeyPresses(Key.Backspace); n > 0 && _caret > 0; n--) Remove(_caret - 1);
        for (int n = EngineInput.GetKeyPresses(Key.Delete); n > 0 && _caret < Elements(_text).Count; n--) Remove(_caret);
        int left = EngineInput.GetKeyPresses(Key.Left), right = EngineInput.GetKeyPresses(Key.Right);
        if (left + right > 0) Move(_caret - left + right);
        if (EngineInput.GetKeyDown(Key.Home)) Move(0);
        if (EngineInput.GetKeyDown(Key.End)) Move(int.MaxValue);

        if (EngineInput.GetKeyDown(Key.Escape))
        {
            SetText(_textAtFocus, true);
            DeactivateInputField();
        }
        else if (EngineInput.GetKeyDown(Key.Enter)) DeactivateInputField();
    }

    protected internal override void LateUpdate() => ShowText();

    protected internal override void OnDisable() => DeactivateInputField();

    private void Insert(string typed)
    {
        var add = new StringBuilder();
        int room = characterLimit > 0 ? characterLimit - Elements(_text).Count : int.MaxValue;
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
        var before = string.Concat(els.Take(_caret));
        var after = string.Concat(els.Skip(_caret));
        _caret += added;
        SetText(before + add + after, true);
        _blinkStart = Time.time;
    }

    private void Remove(int index)
    {
        var els = Elements(_text);
        els.RemoveAt(index);
        if (index < _caret) _caret--;
        SetText(string.Concat(els), true);
        _blinkStart = Time.time;
    }

    private void Move(int to)
    {
        _caret = Math.Clamp(to, 0, Elements(_text).Count);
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
        _caret = Math.Min(_caret, Elements(_text).Count);
        ShowText();
        if (notify) onValueChanged.Invoke(_text);
    }

    private static List<string> Elements(string s) => TextMeasure.TextElements(s);

    /// <summary>Puts the display text into the text element, the placeholder and the caret in their states.</summary>
    private void ShowText()
    {
        if (textComponent != null)
        {
            textComponent.supportRichText = false;
            textComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
            textComponent.text = displayText;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
        ShowCaret();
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
        var display = Elements(displayText);
        var m = TextMeasure.Current;
        float prefix = m.MeasureWidth(string.Concat(display.Take(_caret)), t.fontSize, t.fontStyle);
        float shift = LineStart(t, layout);
        var line = layout.lines.Count > 0 ? layout.lines[0] : null;
        float height = line?.height ?? m.GetLineMetrics(t.fontSize, t.fontStyle).height;
        return (shift + prefix, line?.top ?? 0f, height);
    }

    private static float LineStart(Text t, TextLayout layout)
    {
        if (layout.lines.Count > 0 && layout.lines[0].runs.Count > 0) return layout.lines[0].runs[0].x;
        return t.rectTransform.rect.width * ((int)t.alignment % 3) / 2f;
    }

    /// <summary>The character boundary nearest to a screen point.</summary>
    private int CaretAt(Vector2 screenPoint)
    {
        var t = textComponent;
        var display = Elements(displayText);
        if (t == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(t.rectTransform, screenPoint, out var local)) return display.Count;
        float x = local.X - t.rectTransform.rect.xMin - LineStart(t, t.GetLayout());
        var m = TextMeasure.Current;
        int best = 0;
        float bestDistance = MathF.Abs(x);
        for (int i = 1; i <= display.Count; i++)
        {
            float d = MathF.Abs(m.MeasureWidth(string.Concat(display.Take(i)), t.fontSize, t.fontStyle) - x);
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }

    protected internal override void OnCopied(Component original)
    {
        onValueChanged = new UiEvent<string>();
        onEndEdit = new UiEvent<string>();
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
