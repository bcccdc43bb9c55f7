using Twinlink.Engine.Rendering;
using Twinlink.Engine.UI;
using Twinlink.Game.Audio;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Play;

/// <summary>The look of a counted offer's button (hint, reshuffle): in its own colours while some are left; grey,
/// without its press animation, and answering a press with the miss sound alone when none are.</summary>
public sealed class OfferLook
{
    public static readonly Color SpentFace = Color.Hex("#8a93a6");
    public static readonly Color SpentCaption = Color.Hex("#d5d9e2");

    private readonly UIButton button;
    private readonly SoundManager? sound;
    private readonly Image? face;
    private readonly Label? caption;
    private readonly Color faceColor;
    private readonly Color edgeColor;
    private readonly Color captionColor;

    /// <param name="button">A button with a "Face" image and a "Text" caption.</param>
    /// <param name="sound">The sound manager that plays the miss sound.</param>
    public OfferLook(UIButton button, SoundManager? sound)
    {
        this.button = button;
        this.sound = sound;
        face = button.GameObject.Find("Face")?.GetComponent<Image>();
        caption = button.GameObject.Find("Text")?.GetComponent<Label>();
        faceColor = face?.Color ?? Color.White;
        edgeColor = face?.OutlineColor ?? Color.White;
        captionColor = caption?.Color ?? Color.White;
        button.onDisabledClick.AddListener(PlayMiss);
    }

    /// <summary>Whether the offer's button shows as spent.</summary>
    public bool Spent => !button.isEnable;

    public void Show(bool available)
    {
        button.SetEnableUIButton(available);
        if (face is not null)
        {
            face.Color = available ? faceColor : SpentFace;
            face.OutlineColor = available ? edgeColor : SpentFace.Lerp(Color.Black, 0.18f);
        }
        if (caption is not null) caption.Color = available ? captionColor : SpentCaption;
    }

    private void PlayMiss() => SoundManager.PlayAudio(sound?.NotMatch);
}
