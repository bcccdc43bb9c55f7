using System.Globalization;
using System.Numerics;
using System.Text;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;

namespace Twinlink.Engine.UI;

/// <summary>A one-line text field. A click focuses it; typed characters go in while it has the focus;
/// Enter or a click elsewhere ends the edit; Enter also presses the <see cref="SubmitButton"/>. However its text arrives it keeps no control characters, line breaks or
/// broken surrogate halves, and no more than <see cref="CharacterLimit"/> text elements.</summary>
public sealed class InputField : Selectable, IDrawable, IWantsFrames
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var v = Clean(value, CharacterLimit);
            if (v == _text) return;
            _text = v;
            World.Invalidate();
            OnValueChanged?.Invoke(_text);
        }
    }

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
        World.Invalidate();
    }

    internal void Blur()
    {
        if (!IsFocused) return;
        IsFocused = false;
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
        if (Input.Typed.Count > 0) Text = _text + string.Concat(Input.Typed);
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0)
            Text = _text[..StringInfo.ParseCombiningCharacters(_text)[^1]];
        if (!Input.GetKeyDown(Key.Enter)) return;
        World.Events.Focus(null);
        if (SubmitButton is { IsInteractable: true } submit) World.Events.ClickDirect(submit);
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
        var caretOn = IsFocused && (long)(World.Clock.UnscaledTimeAsDouble * 2) % 2 == 0;
        renderer.DrawText(world, box, caretOn ? shown + "|" : shown, Font, FontSize,
            (showPlaceholder ? PlaceholderColor : TextColor).WithAlpha(alpha), TextAlign.Center);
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
