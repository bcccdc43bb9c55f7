using System.Numerics;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;

namespace Twinlink.Engine.UI;

/// <summary>A one-line text field. A click focuses it; typed characters go in while it has the focus;
/// Enter or a click elsewhere ends the edit.</summary>
public sealed class InputField : Selectable, IDrawable, IWantsFrames
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _text) return;
            _text = v;
            World.Invalidate();
            OnValueChanged?.Invoke(_text);
        }
    }

    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public float FontSize { get; set; } = 28f;
    public FontStyle Font { get; set; } = FontStyle.Body;
    public Color TextColor { get; set; } = new(40, 40, 50);
    public Color PlaceholderColor { get; set; } = new(120, 120, 135);
    public Color Background { get; set; } = new(255, 255, 255, 235);
    public Color FocusOutline { get; set; } = new(80, 140, 255);
    public bool IsFocused { get; private set; }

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
        foreach (var c in Input.Typed)
            if (!char.IsControl(c)) Text = _text + c;
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0) Text = _text[..^1];
        if (Input.GetKeyDown(Key.Enter)) World.Events.Focus(null);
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

    /// <summary>A focused field blinks its caret, so it needs frames while focused.</summary>
    public bool WantsFrames => IsFocused;
}
