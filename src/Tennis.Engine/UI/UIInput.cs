/*
 * Turns key input into an edited string with a caret, and mirrors that string to a label. A press
 * asks UIEventSystem to select this object, and OnSelect then sets isSelected, which gates the
 * per-frame key handling in Update. Typed edits and assignments to value both change _value and
 * _caret, keep the caret within 0 and the text length, and call Refresh before raising onChange.
 * Submit raises onSubmit and ends the selection.
 */
using System.Text;

namespace Tennis.Engine;

/// <summary>
/// A one-line text field shown through <see cref="label"/>. A press selects it; while selected it takes typed
/// text (Input.inputString), Backspace, Delete, the arrows, Home and End; Enter submits and lets go.
/// </summary>
public sealed class UIInput : UIEventBehaviour
{
    private string _value = "";
    private int _caret;
    /// <summary>
    /// Unscaled time at which the blink cycle last restarted; selecting, typing or moving the caret
    /// resets it, so the caret shows for the next half second.
    /// </summary>
    private float _blinkStart;

    public UILabel? label { get; set; }
    /// <summary>0 for no limit.</summary>
    public int characterLimit { get; set; }
    /// <summary>Shown (in <see cref="defaultColor"/>) while the value is empty and the field is not selected.</summary>
    public string defaultText { get; set; } = "";
    public Color activeColor { get; set; } = Color.white;
    public Color defaultColor { get; set; } = new(0.7f, 0.7f, 0.7f);
    public bool isSelected { get; private set; }
    /// <summary>Caret position as an index into <see cref="value"/>.</summary>
    public int caretIndex => _caret;
    /// <summary>Whether the caret is in the visible half of its blink (real time).</summary>
    public bool caretVisible => isSelected && ((Time.unscaledTime - _blinkStart) % 1f) < 0.5f;

    public event Action<string>? onChange;
    public event Action<string>? onSubmit;

    public string value
    {
        get => _value;
        set
        {
            // Cleaning comes before the limit so that control characters use up none of it: with a
            // limit of 3, "a\tbcd" becomes "abc".
            var v = Clean(value ?? "");
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            bool changed = v != _value;
            _value = v;
            _caret = Math.Clamp(_caret, 0, _value.Length);
            // A caret at 0 jumps to the end even while selected; any other caret keeps its clamped
            // index.
            if (_caret == 0 || !isSelected) _caret = _value.Length;
            Refresh();
            if (changed) onChange?.Invoke(_value);
        }
    }

    protected override void Start() => Refresh();

    public override void OnPress(bool isPressed)
    {
        if (isPressed) UIEventSystem.Select(gameObject);
    }

    public override void OnSelect(bool selected)
    {
        isSelected = selected;
        _caret = _value.Length;
        _blinkStart = Time.unscaledTime;
        Refresh();
    }

    protected override void Update()
    {
        if (!isSelected) return;
        // Stops taking keys once the event system's selection is elsewhere, even if
        // OnSelect(false) did not arrive.
        if (UIEventSystem.selectedObject != gameObject) { isSelected = false; Refresh(); return; }
        bool edited = false;
        foreach (char ch in Input.inputString)
        {
            // The non-short-circuiting |= runs each edit even when edited is already true.
            if (ch == '\b') edited |= Backspace();
            else if (ch == '\n' || ch == '\r') { Submit(); return; }
            else if (!char.IsControl(ch)) edited |= Insert(ch);
        }
        if (Input.GetKeyDown(KeyCode.Backspace)) edited |= Backspace();
        if (Input.GetKeyDown(KeyCode.Delete) && _caret < _value.Length) { _value = _value.Remove(_caret, 1); edited = true; }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(_caret - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(_caret + 1);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(_value.Length);
        if (edited) { Refresh(); onChange?.Invoke(_value); }
        if (Input.GetKeyDown(KeyCode.Enter)) Submit();
    }

    private bool Insert(char ch)
    {
        if (characterLimit > 0 && _value.Length >= characterLimit) return false;
        _value = _value.Insert(_caret, ch.ToString());
        _caret++;
        _blinkStart = Time.unscaledTime;
        return true;
    }

    private bool Backspace()
    {
        // Nothing lies before index 0. Otherwise, with the caret at 3 in "abcd", "c" goes and the
        // caret becomes 2.
        if (_caret == 0) return false;
        _value = _value.Remove(_caret - 1, 1);
        _caret--;
        _blinkStart = Time.unscaledTime;
        return true;
    }

    private void MoveCaret(int to)
    {
        _caret = Math.Clamp(to, 0, _value.Length);
        _blinkStart = Time.unscaledTime;
    }

    /// <summary>Ends editing and reports the value.</summary>
    public void Submit()
    {
        onSubmit?.Invoke(_value);
        // Handlers have already run, so one that selected another object keeps that selection.
        if (UIEventSystem.selectedObject == gameObject) UIEventSystem.Select(null);
        isSelected = false;
        Refresh();
    }

    private void Refresh()
    {
        if (label == null) return;
        bool showDefault = _value.Length == 0 && !isSelected;
        label.text = showDefault ? defaultText : _value;
        // Only the colour channels switch; the label's current alpha is carried over.
        label.color = (showDefault ? defaultColor : activeColor).WithAlpha(label.color.a);
    }

    private static string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        // Applies the same control-character filter as typing, so "a\nb" becomes "ab".
        foreach (char c in s) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }
}
