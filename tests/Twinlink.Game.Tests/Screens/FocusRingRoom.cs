using Twinlink.Engine.UI;

namespace Twinlink.Game.Tests.Screens;

/// <summary>Whether the focus ring around a text field keeps clear of the caption above it.</summary>
internal static class FocusRingRoom
{
    /// <summary>Fails when the ring around <paramref name="field"/> reaches the text of the nearest label above it
    /// (within its width, in the same panel): the ring stands <see cref="FocusRing.Gap"/> outside the field and is
    /// two line widths thick.</summary>
    public static void AssertClearOfCaption(InputField field)
    {
        var t = field.Transform;
        var ringTop = t.LocalPosition.Y + t.Size.Y / 2 + FocusRing.Gap + 2 * FocusRing.Width;
        var labels = new List<Label>();
        t.Parent!.GameObject.CollectComponents(labels);
        var caption = labels
            .Where(l => l.Transform.Parent == t.Parent && l.Transform.LocalPosition.Y > t.LocalPosition.Y
                        && MathF.Abs(l.Transform.LocalPosition.X - t.LocalPosition.X) < t.Size.X / 2)
            .MinBy(l => l.Transform.LocalPosition.Y);
        Assert.NotNull(caption);
        var textBottom = caption.Transform.LocalPosition.Y - caption.FontSize / 2;
        Assert.True(textBottom >= ringTop,
            $"the focus ring around {field.Name} reaches {ringTop}, into the text of {caption.Name} from {textBottom}");
    }
}
