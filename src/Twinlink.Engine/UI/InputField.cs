using System.Globalization;
using System.Numerics;
using System.Text;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;

namespace Twinlink.Engine.UI;

/// <summary>A one-line text field. A click focuses it, and so does the keyboard focus reaching it; typed characters go
/// in at the caret while it has the focus; Left and Right move the caret by a text element, Home and End to the ends,
/// Backspace and Delete take away the text element before or after it, Ctrl+A selects the whole text (which the next
/// typing, Backspace or Delete replaces, and a caret key ends); Enter or a click elsewhere ends the edit; Enter also
/// presses the <see cref="SubmitButton"/>. However its text arrives it keeps no control characters, line breaks or
/// broken surrogate halves, and no more than <see cref="CharacterLimit"/> text elements.</summary>
public sealed class InputField : Selectable, IDrawable, IWantsFrames
{
    private string _text = "";

    // The caret, a char index on a text element boundary, and whether the whole text is selected.
    private int _caret;
    private bool _allSelected;

    /// <summary>The text; setting it puts the caret at its end.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, int.MaxValue);
    }

    /// <summary>Where the caret stands, as a char index into <see cref="Text"/>.</summary>
    public int Caret => _caret;

    /// <summary>Whether the whole text is selected (Ctrl+A).</summary>
    public bool AllSelected => _allSelected;

    public string Placeholder { get; set; } = "";
    /// <summary>The most text elements the field keeps (a letter with its accents, an emoji with its joiners and
    /// modifiers, a flag each count one); 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public float FontSize { get; set; } = 28f;
    public FontRole Font { get; set; }
    public Color TextColor { get; set; } = new(40, 40, 50);
    public Color PlaceholderColor { get; set; } = new(120, 120, 135);
    public Color Background { get; set; } = new(255, 255, 255, 235);
    public Color FocusOutline { get; set; } = new(80, 140, 255);
    public bool IsFocused { get; private set; }

    /// <summary>The control that Enter presses after it ends the edit (the form's save button), or null.</summary>
    public Selectable? SubmitButton { get; set; }

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    public void Focus()
    {
        if (IsFocused) return;
        World.Events.Focus(this);
        IsFocused = true;
        _caret = _text.Length;
        World.Invalidate();
    }

    internal void Blur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _allSelected = false;
        World.Invalidate();
        OnEndEdit?.Invoke(_text);
    }

    protected override void OnPointerClick()
    {
        if (IsInteractable) Focus();
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (Input.Ctrl && Input.GetKeyDown(Key.A)) SelectAll();
        if (Input.Typed.Count > 0) Insert(string.Concat(Input.Typed));
        if (Input.GetKeyDown(Key.Backspace)) Remove(before: true);
        if (Input.GetKeyDown(Key.Delete)) Remove(before: false);
        if (Input.GetKeyDown(Key.Left)) MoveCaret(_allSelected ? 0 : Boundary(-1));
        if (Input.GetKeyDown(Key.Right)) MoveCaret(_allSelected ? _text.Length : Boundary(1));
        if (Input.GetKeyDown(Key.Home)) MoveCaret(0);
        if (Input.GetKeyDown(Key.End)) MoveCaret(_text.Length);
        if (!Input.GetKeyDown(Key.Enter)) return;
        World.Events.Focus(null);
        if (SubmitButton is { IsInteractable: true } submit) World.Events.ClickDirect(submit);
    }

    // Typed text goes in at the caret, in place of a selection, as much of it as the limit leaves room for.
    private void Insert(string typed)
    {
        var (before, after) = _allSelected ? ("", "") : (_text[.._caret], _text[_caret..]);
        var room = CharacterLimit <= 0 ? 0 : CharacterLimit - new StringInfo(before + after).LengthInTextElements;
        var kept = CharacterLimit > 0 && room <= 0 ? "" : Clean(typed, room);
        SetText(before + kept + after, before.Length + kept.Length);
    }

    // Backspace takes the text element before the caret, Delete the one after it; either takes a selection whole.
    private void Remove(bool before)
    {
        if (_allSelected)
        {
            SetText("", 0);
            return;
        }
        var edge = Boundary(before ? -1 : 1);
        var (from, to) = before ? (edge, _caret) : (_caret, edge);
        if (from < to) SetText(_text[..from] + _text[to..], from);
    }

    private void MoveCaret(int to)
    {
        _allSelected = false;
        _caret = to;
        World.Invalidate();
    }

    private void SelectAll()
    {
        _allSelected = _text.Length > 0;
        World.Invalidate();
    }

    // The text element boundary next to the caret, before it (-1) or after it (1); the caret itself at either end.
    private int Boundary(int direction)
    {
        var starts = StringInfo.ParseCombiningCharacters(_text);
        if (direction < 0) return Array.FindLast(starts, i => i < _caret);
        var next = Array.Find(starts, i => i > _caret);
        return next > _caret ? next : _text.Length;
    }

    private void SetText(string value, int caret)
    {
        var v = Clean(value, CharacterLimit);
        _allSelected = false;
        _caret = Math.Min(caret, v.Length);
        World.Invalidate();
        if (v == _text) return;
        _text = v;
        OnValueChanged?.Invoke(_text);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) World.Events.Focus(null);
    }

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var size = Transform.Size;
        renderer.DrawRect(world, size, Background.WithAlpha(alpha), MathF.Min(12f, size.Y / 2f),
            (IsFocused ? FocusOutline : IsHovered ? FocusOutline.WithAlpha(0.5f) : Color.Transparent).WithAlpha(alpha),
            IsFocused ? 3f : 2f);
        var box = new Vector2(size.X - 24f, size.Y);
        var showPlaceholder = _text.Length == 0 && !IsFocused;
        var shown = showPlaceholder ? Placeholder : _text;
        if (_allSelected && IsFocused)
        {
            var extent = renderer.MeasureText(_text, Font, FontSize);
            renderer.DrawRect(world, new Vector2(MathF.Min(extent.X + 8f, box.X), FontSize * 1.25f),
                FocusOutline.WithAlpha(0.3f * alpha), 4f);
        }
        var caretOn = IsFocused && !_allSelected && (long)(World.Clock.UnscaledTimeAsDouble * 2) % 2 == 0;
        renderer.DrawText(world, box, caretOn ? shown.Insert(Math.Min(_caret, shown.Length), "|") : shown, Font,
            FontSize, (showPlaceholder ? PlaceholderColor : TextColor).WithAlpha(alpha), TextAlign.Center);
    }

    /// <summary><paramref name="text"/> without control characters, line and paragraph separators and surrogate halves
    /// that make no pair, cut to <paramref name="limit"/> whole text elements when the limit is positive.</summary>
    public static string Clean(string? text, int limit)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogatePair(text, i)) kept.Append(text, i++, 2);
            else if (!IsDropped(text[i])) kept.Append(text[i]);
        }
        var clean = kept.ToString();
        if (limit <= 0) return clean;
        var elements = new StringInfo(clean);
        return elements.LengthInTextElements > limit ? elements.SubstringByTextElements(0, limit) : clean;
    }

    private static bool IsDropped(char c) => char.IsControl(c) || char.IsSurrogate(c)
        || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    /// <summary>A focused field blinks its caret, so it needs frames while focused.</summary>
    public bool WantsFrames => IsFocused;
}
