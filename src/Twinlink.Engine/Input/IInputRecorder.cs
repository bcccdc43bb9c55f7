namespace Twinlink.Engine.Input;

/// <summary>Hears every input a world receives, in the order it comes: the input of each frame just before the frame
/// reads it, and what reaches the game around the frame's input (a script's clicks and typed field texts, the window
/// losing the focus or being minimised).</summary>
public interface IInputRecorder
{
    /// <summary>The input of the frame that is about to run.</summary>
    void Frame(InputState input);

    /// <summary>A script is about to click the control bound to <paramref name="handler"/>.</summary>
    void Click(string handler);

    /// <summary>A script set the text of the input field held in the component field <paramref name="field"/>.</summary>
    void Type(string field, string text);

    /// <summary>The window lost or regained the focus.</summary>
    void Focus(bool hasFocus);

    /// <summary>The window was minimised or restored.</summary>
    void Minimise(bool minimised);

    /// <summary>The window is closing: the game is about to run its last frame.</summary>
    void Quit();
}
