using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Devices;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. A click focuses it and puts the caret under the pointer; while focused,
/// the characters the window delivers (any script) are inserted at the caret as the content type allows, up to the
/// character limit; backspace and delete remove the selection or a character; the arrows, Home and End move the caret
/// (with Shift extending the selection; Ctrl+A selects everything; Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste through
/// the <see cref="Clipboard"/>, pasted text going through the content type like typed text; Tab and Shift+Tab move on
/// to the next or previous control). Enter ends a single-line edit (and submits),
/// Escape ends it restoring the text it started with, and a click elsewhere ends it. <see cref="TextComponent"/>
/// shows the text (asterisks for passwords), <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private string text = string.Empty;
    private string original = string.Empty;
    private int caret, anchor;
    private bool focused;
    private float blinkStart;
    private InputCaret? caretGraphic;
    private readonly List<Rect> caretRects = new();
    private Key repeatKey;
    private float repeatNext;

    /// <summary>Seconds a held editing key (backspace, delete, the arrows) waits before it repeats, and between repeats.</summary>
    public float RepeatDelay { get; set; } = 0.5f;

    public float RepeatInterval { get; set; } = 0.05f;

    public Text? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>True: Enter inserts a line break instead of ending the edit.</summary>
    public bool MultiLine { get; set; }

    /// <summary>The most characters (text elements) it holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// The most code points it holds; 0 for no limit. A text element may carry any number of combining marks, so
    /// a limit of characters alone lets a short-looking text grow without end (and cost every frame that draws it).
    /// </summary>
    public int CodePointLimit { get; set; }

    /// <summary>True: the text never grows wider than its text component's rectangle (at the component's size).</summary>
    public bool LimitToWidth { get; set; }

    public bool ReadOnly { get; set; }

    public char AsteriskChar { get; set; } = '*';

    public float CaretBlinkRate { get; set; } = 0.85f;

    public int CaretWidth { get; set; } = 2;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Called with the text after every change made by typing (and by setting <see cref="Text"/>).</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when an edit ends (Enter, Escape, a click elsewhere).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called with the text when Enter ends a single-line edit.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>
    /// Called with the text when typing or pasting is refused because the text would pass a limit (characters, code
    /// points or width), so a screen can show that the field is full instead of cutting the input silently.
    /// </summary>
    public UiEvent<string> OnLimitReached { get; } = new();

    public bool IsFocused => focused;

    public string Text
    {
        get => text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The caret's place, in UTF-16 units of <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => caret;
        set { caret = anchor = Math.Clamp(value, 0, text.Length); Refresh(); }
    }

    public int SelectionAnchorPosition => anchor;

    public int SelectionFocusPosition => caret;

    private void SetText(string? value, bool notify)
    {
        value = WithinLimits(value ?? string.Empty);
        if (value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Focuses the field (as a click does): it becomes selected and takes the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedObject, SceneObject)) es.SetSelectedGameObject(SceneObject);
        if (focused) return;
        focused = true;
        original = text;
        caret = anchor = text.Length;
        blinkStart = Time.UnscaledTime;
        Refresh();
    }

    /// <summary>Ends the edit (calling <see cref="OnEndEdit"/>).</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        anchor = caret;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        ActivateInputField();
        int at = IndexAt(eventData.Position, eventData.PressEventCamera);
        if (at >= 0) caret = anchor = at;
        blinkStart = Time.UnscaledTime;
        Refresh();
    }

    public virtual void OnPointerClick(PointerEventData eventData) { }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!focused) return;
        int at = IndexAt(eventData.Position, eventData.PressEventCamera);
        if (at >= 0) { caret = at; Refresh(); }
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (!focused) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        var input = GameHost.Current is { } h ? InputState.Of(h) : null;
        if (input is null) return;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl) || input.GetKey(Key.LeftMeta) || input.GetKey(Key.RightMeta);
        bool changed = false, moved = false;
        if (input.GetKeyDown(Key.Escape))
        {
            SetText(original, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (input.GetKeyDown(Key.Tab))
        {
            // Tab (Shift+Tab) moves on to the next (previous) control of the canvas, as forms do.
            MoveFocus(shift ? -1 : 1);
            eventData.Use();
            return;
        }
        if (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter))
        {
            if (MultiLine && !ReadOnly) changed |= Insert("\n");
            else
            {
                DeactivateInputField();
                OnSubmit.Invoke(text);
                eventData.Use();
                return;
            }
        }
        if (ctrl && input.GetKeyDown(Key.A)) { anchor = 0; caret = text.Length; moved = true; }
        // Copying out of a password field would give its text away: it copies nothing.
        if (ctrl && (input.GetKeyDown(Key.C) || input.GetKeyDown(Key.X)) && caret != anchor && !Masked)
        {
            int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
            Clipboard.Text = text[a..b];
            if (input.GetKeyDown(Key.X) && !ReadOnly) changed |= DeleteSelection();
        }
        if (ctrl && input.GetKeyDown(Key.V) && !ReadOnly) changed |= Insert(Clipboard.Text);
        if (Pressed(input, Key.LeftArrow)) { MoveCaret(PreviousBoundary(caret), shift); moved = true; }
        if (Pressed(input, Key.RightArrow)) { MoveCaret(NextBoundary(caret), shift); moved = true; }
        if (input.GetKeyDown(Key.Home)) { MoveCaret(0, shift); moved = true; }
        if (input.GetKeyDown(Key.End)) { MoveCaret(text.Length, shift); moved = true; }
        if (!ReadOnly)
        {
            if (Pressed(input, Key.Backspace)) changed |= DeleteBack();
            if (Pressed(input, Key.Delete)) changed |= DeleteForward();
            var typed = input.TextInput;
            for (int i = 0; i < typed.Count; i++)
            {
                if (ctrl) break;
                changed |= Insert(char.ConvertFromUtf32(typed[i]));
            }
        }
        eventData.Use();
        if (changed)
        {
            Refresh();
            OnValueChanged.Invoke(text);
        }
        else if (moved) Refresh();
        else UpdateCaretBlink();
    }

    private void MoveFocus(int step)
    {
        var canvas = Canvas();
        if (canvas is null) return;
        var all = canvas.SceneObject.GetComponentsInChildren<Selectable>();
        int at = Array.IndexOf(all, this);
        for (int k = 1; k < all.Length; k++)
        {
            var next = all[((at + step * k) % all.Length + all.Length) % all.Length];
            if (!next.IsInteractable()) continue;
            DeactivateInputField();
            if (next is InputField field) field.ActivateInputField();
            else next.Select();
            return;
        }
    }

    private Canvas? Canvas()
    {
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) found = c;
        return found;
    }

    /// <summary>Whether an editing key acts this frame: when it goes down, then repeatedly while it is held.</summary>
    private bool Pressed(InputState input, Key key)
    {
        float now = Time.UnscaledTime;
        if (input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatNext = now + RepeatDelay;
            return true;
        }
        if (repeatKey != key || !input.GetKey(key)) return false;
        if (now < repeatNext) return false;
        repeatNext = now + RepeatInterval;
        return true;
    }

    private void MoveCaret(int to, bool extend)
    {
        if (!extend && caret != anchor)
        {
            // Without Shift an arrow collapses the selection to the side it points.
            to = to < caret ? Math.Min(caret, anchor) : to > caret ? Math.Max(caret, anchor) : to;
        }
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
        blinkStart = Time.UnscaledTime;
    }

    private int PreviousBoundary(int at)
    {
        if (at <= 0) return 0;
        int prev = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= at) break;
            prev = e.ElementIndex;
        }
        return prev;
    }

    private int NextBoundary(int at)
    {
        if (at >= text.Length) return text.Length;
        var e = StringInfo.GetTextElementEnumerator(text, at);
        return e.MoveNext() ? at + e.GetTextElement().Length : text.Length;
    }

    private bool DeleteSelection()
    {
        if (caret == anchor) return false;
        int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
        text = text.Remove(a, b - a);
        caret = anchor = a;
        return true;
    }

    private bool DeleteBack()
    {
        if (DeleteSelection()) return true;
        if (caret == 0) return false;
        int from = PreviousBoundary(caret);
        text = text.Remove(from, caret - from);
        caret = anchor = from;
        return true;
    }

    private bool DeleteForward()
    {
        if (DeleteSelection()) return true;
        if (caret >= text.Length) return false;
        int to = NextBoundary(caret);
        text = text.Remove(caret, to - caret);
        return true;
    }

    /// <summary>Inserts at the caret (over the selection) what the content type and the limit allow.</summary>
    private bool Insert(string s)
    {
        bool changed = false, refused = false;
        foreach (var rune in s.EnumerateRunes())
        {
            int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
            string without = text.Remove(a, b - a);
            if (CharacterLimit > 0 && new StringInfo(without).LengthInTextElements >= CharacterLimit) { refused = true; continue; }
            var ch = Validate(without, a, rune);
            if (ch is null) continue;
            if (!Fits(without.Insert(a, ch))) { refused = true; continue; }
            text = without.Insert(a, ch);
            caret = anchor = a + ch.Length;
            changed = true;
        }
        blinkStart = Time.UnscaledTime;
        if (refused) OnLimitReached.Invoke(text);
        return changed;
    }

    /// <summary><paramref name="value"/> cut, whole characters from the end, to what every limit of the field allows.</summary>
    public string WithinLimits(string value)
    {
        if (Fits(value)) return value;
        if (CharacterLimit > 0 && new StringInfo(value).LengthInTextElements > CharacterLimit)
            value = new StringInfo(value).SubstringByTextElements(0, CharacterLimit);
        if (CodePointLimit > 0 && CodePoints(value) > CodePointLimit)
        {
            // Whole code points; a character may lose marks beyond the limit.
            int end = 0, count = 0;
            foreach (var r in value.EnumerateRunes())
            {
                if (++count > CodePointLimit) break;
                end += r.Utf16SequenceLength;
            }
            value = value[..end];
        }
        if (WidthLimit() is { } width && Label!.MeasureWidth(value) > width)
        {
            // The longest start that fits, measured code point by code point.
            float used = 0f;
            int end = 0;
            foreach (var r in value.EnumerateRunes())
            {
                int next = end + r.Utf16SequenceLength;
                used += Label!.MeasureWidth(value.AsSpan(end, r.Utf16SequenceLength));
                if (used > width) break;
                end = next;
            }
            value = value[..end];
        }
        return value;
    }

    private bool Fits(string value)
    {
        if (CharacterLimit > 0 && new StringInfo(value).LengthInTextElements > CharacterLimit) return false;
        if (CodePointLimit > 0 && CodePoints(value) > CodePointLimit) return false;
        if (WidthLimit() is { } width && Label!.MeasureWidth(value) > width) return false;
        return true;
    }

    private Text? Label => TextComponent as Text;

    private float? WidthLimit() =>
        LimitToWidth && Label is { } l && l.RectTransform.Rect.Width > 0f ? l.RectTransform.Rect.Width : null;

    private static int CodePoints(string value)
    {
        int n = 0;
        foreach (var _ in value.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>What the content type makes of a character typed at <paramref name="pos"/> (null: refused).</summary>
    protected virtual string? Validate(string current, int pos, Rune r)
    {
        int c = r.Value;
        bool ascii = c < 128;
        bool digit = c is >= '0' and <= '9';
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                if (digit) return current.StartsWith('-') && pos == 0 ? null : r.ToString();
                if (c == '-' && pos == 0 && !current.Contains('-') && ContentType == ContentType.IntegerNumber) return "-";
                return null;
            case ContentType.DecimalNumber:
                if (digit) return current.StartsWith('-') && pos == 0 ? null : r.ToString();
                if (c == '-' && pos == 0 && !current.Contains('-')) return "-";
                if ((c == '.' || c == ',') && !current.Contains('.') && !(current.StartsWith('-') && pos == 0)) return ".";
                return null;
            case ContentType.Alphanumeric:
                return ascii && (digit || c is >= 'a' and <= 'z' or >= 'A' and <= 'Z') ? r.ToString() : null;
            case ContentType.Name:
            {
                char before = pos > 0 ? current[pos - 1] : ' ';
                if (Rune.IsLetter(r))
                {
                    bool wordStart = pos == 0 || before == ' ';
                    return wordStart ? r.ToString().ToUpperInvariant() : r.ToString();
                }
                if (c == ' ' && pos > 0 && before != ' ' && (pos >= current.Length || current[pos] != ' ')) return " ";
                if (c == '\'' && pos > 0 && before != ' ' && before != '\'' && !current.Contains('\'')) return "'";
                return null;
            }
            case ContentType.EmailAddress:
            {
                if (!ascii) return null;
                if (digit || c is >= 'a' and <= 'z' or >= 'A' and <= 'Z') return r.ToString();
                if (c == '@') return current.Contains('@') ? null : "@";
                const string allowed = "!#$%&'*+-/=?^_`{|}~";
                if (allowed.Contains((char)c)) return r.ToString();
                if (c == '.')
                {
                    char before = pos > 0 ? current[pos - 1] : ' ';
                    char after = pos < current.Length ? current[pos] : ' ';
                    return before != '.' && after != '.' ? "." : null;
                }
                return null;
            }
            default:
                return c == '\n' && !MultiLine ? null : r.ToString();
        }
    }

    private bool Masked => ContentType is ContentType.Password or ContentType.Pin;

    /// <summary>The text as shown: asterisks for passwords and pins, one per text element.</summary>
    private string Shown()
    {
        if (!Masked) return text;
        return new string(AsteriskChar, new StringInfo(text).LengthInTextElements);
    }

    /// <summary>Maps an index of <see cref="Text"/> to one of the shown text.</summary>
    private int ShownIndex(int index)
    {
        if (!Masked) return index;
        return new StringInfo(text[..Math.Clamp(index, 0, text.Length)]).LengthInTextElements;
    }

    private void Refresh()
    {
        var label = TextComponent;
        if (label is not null && !label.IsDestroyed) label.Content = Shown();
        if (Placeholder is { IsDestroyed: false } p) p.Enabled = text.Length == 0;
        UpdateCaretGraphic();
    }

    /// <summary>Blinks the caret by its alpha, so the canvas's drawing order stays as it is.</summary>
    private void UpdateCaretBlink()
    {
        if (caretGraphic is null || caretGraphic.IsDestroyed || caret != anchor) return;
        bool on = CaretBlinkRate <= 0f || ((Time.UnscaledTime - blinkStart) * CaretBlinkRate * 2f % 2f) < 1f;
        float alpha = on ? 1f : 0f;
        if (caretGraphic.CurrentTint().A != alpha) caretGraphic.CrossFadeAlpha(alpha, 0f, true);
    }

    private void UpdateCaretGraphic()
    {
        var label = TextComponent;
        if (label is null || label.IsDestroyed) return;
        if (!focused)
        {
            if (caretGraphic is not null && !caretGraphic.IsDestroyed) caretGraphic.Enabled = false;
            return;
        }
        if (caretGraphic is null || caretGraphic.IsDestroyed)
        {
            var obj = new SceneObject(Name + " Caret");
            obj.Layer = label.SceneObject.Layer;
            var rt = obj.AddComponent<RectTransform>();
            rt.SetParent(label.Transform.Parent ?? Transform, false);
            rt.SetSiblingIndex(label.Transform.GetSiblingIndex());
            caretGraphic = obj.AddComponent<InputCaret>();
        }
        var crt = caretGraphic.RectTransform;
        var lrt = label.RectTransform;
        crt.AnchorMin = lrt.AnchorMin;
        crt.AnchorMax = lrt.AnchorMax;
        crt.Pivot = lrt.Pivot;
        crt.SizeDelta = lrt.SizeDelta;
        crt.AnchoredPosition = lrt.AnchoredPosition;
        caretRects.Clear();
        var r = lrt.Rect;
        float height = MathF.Min(r.Height, label.FontSize * 1.2f);
        float y0 = label.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.YMax - height,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y,
            _ => r.Y + (r.Height - height) * 0.5f,
        };
        float xa = CaretX(ShownIndex(anchor)), xc = CaretX(ShownIndex(caret));
        if (caret == anchor)
        {
            caretRects.Add(new Rect(xc - CaretWidth * 0.5f, y0, CaretWidth, height));
            caretGraphic.Set(caretRects, CaretColor);
        }
        else
        {
            caretRects.Add(new Rect(MathF.Min(xa, xc), y0, MathF.Abs(xc - xa), height));
            caretGraphic.Set(caretRects, SelectionColor);
        }
        caretGraphic.Enabled = true;
        caretGraphic.CrossFadeAlpha(1f, 0f, true);
    }

    /// <summary>The x of the place before shown character <paramref name="shownIndex"/>, on the first line, in the label's space.</summary>
    private float CaretX(int shownIndex)
    {
        var label = TextComponent!;
        var shown = Shown();
        float prefix = label.MeasureWidth(shown.AsSpan(0, Math.Clamp(shownIndex, 0, shown.Length)));
        float full = label.MeasureWidth(shown);
        var r = label.RectTransform.Rect;
        float start = ((int)label.Alignment % 3) switch
        {
            0 => r.X,
            1 => r.X + (r.Width - full) * 0.5f,
            _ => r.XMax - full,
        };
        return start + prefix;
    }

    /// <summary>The index of <see cref="Text"/> nearest to a screen point, or -1.</summary>
    private int IndexAt(Vector2 screenPoint, Camera? camera)
    {
        var label = TextComponent;
        if (label is null || label.IsDestroyed) return -1;
        if (!label.RectTransform.ScreenPointToLocal(screenPoint, camera, out var local)) return -1;
        int best = text.Length;
        float bestDistance = float.MaxValue;
        int i = 0;
        while (true)
        {
            float d = MathF.Abs(CaretX(ShownIndex(i)) - local.X);
            if (d < bestDistance) { bestDistance = d; best = i; }
            if (i >= text.Length) break;
            i = NextBoundary(i);
        }
        return best;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        Refresh();
    }

    internal override void EngineDisable()
    {
        if (focused)
        {
            focused = false;
            OnEndEdit.Invoke(text);
        }
        if (caretGraphic is not null && !caretGraphic.IsDestroyed) caretGraphic.Enabled = false;
        base.EngineDisable();
    }
}
