/*
 * Lays out the settings overlay as two volume rows and four choice rows, and hands the finished
 * controls to a SettingsWindow. Show passes Build to OverlayScreen.Open as the callback that fills
 * the panel. Build walks down the rows and stores the sliders and labels in the window's fields,
 * while clicks and bar changes are wired straight to the window's methods. Volume and Choice both
 * start from Row, so their positions are relative to the row and the same x constants serve all
 * six. Values and captions are created empty; no setting is read here.
 */
using System.Numerics;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Rendering;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;
using Twinlink.Game.Screens;

namespace Twinlink.Game.Scenes;

/// <summary>The layout of the settings screen: one row a setting, its name on the left and its control on the right
/// (a slider between a step down and a step up, or a button that shows the choice and changes it).</summary>
public static class SettingsScreen
{
    public const string CloseHandler = "BtnSettingsClose";

    private static readonly Vector2 PanelSize = new(800, 620);
    private const float FirstRowY = 175;
    private const float RowStep = 72;
    private static readonly Vector2 NamePos = new(-175, 0);
    private static readonly Vector2 NameSize = new(360, 40);
    private const float NameFont = 26;
    private const float StepButton = 50;
    private const float DownX = 60;
    private const float BarX = 170;
    private static readonly Vector2 BarSize = new(150, 18);
    /// <summary>
    /// Added to BarSize for the pointer's area only: 150 by 18 becomes 150 by 40, while the drawn
    /// bar keeps its 18.
    /// </summary>
    private static readonly Vector2 BarReach = new(0, 22);
    private const float UpX = 280;
    private static readonly Vector2 ValuePos = new(345, 0);
    private static readonly Vector2 ValueSize = new(80, 36);
    private const float ValueFont = 22;
    private static readonly Vector2 ChoicePos = new(200, 0);
    private static readonly Vector2 ChoiceSize = new(280, 54);

    /// <summary>Opens the settings screen over the current scene of <paramref name="world"/>.</summary>
    public static SettingsWindow Show(World world) =>
        OverlayScreen.Open<SettingsWindow>(world, SettingsWindow.ObjectName, "Settings", PanelSize, CloseHandler,
            Build);

    private static void Build(SceneBuilder b, Transform t, SettingsWindow w)
    {
        // Y grows upwards, so each step is subtracted: the six rows stand at 175, 103, 31, -41,
        // -113 and -185. A row inserted between others needs its own step, or it lands on its
        // neighbour.
        var y = FirstRowY;
        (w.effectsBar, w.lbEffectsVolume) = Volume(b, t, "Effects volume", y, nameof(w.lbEffectsVolume),
            SettingsWindow.EffectsBarName, w.SetEffects, (nameof(w.BtnEffectsVolumeDown), w.BtnEffectsVolumeDown), (nameof(w.BtnEffectsVolumeUp), w.BtnEffectsVolumeUp));
        y -= RowStep;
        (w.musicBar, w.lbMusicVolume) = Volume(b, t, "Music volume", y, nameof(w.lbMusicVolume),
            SettingsWindow.MusicBarName, w.SetMusic, (nameof(w.BtnMusicVolumeDown), w.BtnMusicVolumeDown), (nameof(w.BtnMusicVolumeUp), w.BtnMusicVolumeUp));
        y -= RowStep;
        w.lbTileSet = Choice(b, t, "Tile pictures", y, nameof(w.BtnTileSetClick), w.BtnTileSetClick);
        y -= RowStep;
        w.lbReducedMotion = Choice(b, t, "Reduced motion", y, nameof(w.BtnReducedMotionClick), w.BtnReducedMotionClick);
        y -= RowStep;
        w.lbShowTime = Choice(b, t, "Time left as a number", y, nameof(w.BtnShowTimeClick), w.BtnShowTimeClick);
        y -= RowStep;
        w.lbShowShortcuts = Choice(b, t, "Keyboard reminder lines", y, nameof(w.BtnShowShortcutsClick),
            w.BtnShowShortcutsClick);
    }

    private static Transform Row(SceneBuilder b, Transform t, string name, float y)
    {
        // The row object carries the whole vertical offset, which is why NamePos, ValuePos and
        // ChoicePos keep y at 0.
        var row = b.Create("Row", t);
        row.Transform.LocalPosition = new Vector3(0, y, 0);
        Ui.Label(b, row.Transform, "Name", name, NamePos, NameSize, NameFont, FontStyle.Body, Theme.TextDark,
            TextAlign.Left);
        return row.Transform;
    }

    // A slider between a step down and a step up, its value as a percentage at its right.
    private static (Slider, Label) Volume(SceneBuilder b, Transform t, string name, float y, string valueName,
        string barName, Action<float> set, (string Name, Action Click) down, (string Name, Action Click) up)
    {
        var row = Row(b, t, name, y);
        Ui.IconButton(b, row, down.Name, down.Click, Icon.Minus, new Vector2(DownX, 0), StepButton, ButtonStyle.Secondary);
        // The outer image is invisible and exists to catch the pointer over the taller area;
        // VolumeBar sits on it and gets the setter.
        var bar = Ui.Image(b, row, barName, new Vector2(BarX, 0), BarSize + BarReach, Color.Transparent);
        bar.GameObject.AddComponent<VolumeBar>().set = set;
        var track = Ui.Image(b, bar.Transform, "Track", Vector2.Zero, BarSize, Color.Transparent);
        // The track only draws the slider. Were it a raycast target, it would take the pointer in
        // place of the bar around it.
        track.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.BackgroundColor = Theme.PanelEdge;
        slider.FillColor = Theme.Secondary;
        Ui.IconButton(b, row, up.Name, up.Click, Icon.Plus, new Vector2(UpX, 0), StepButton, ButtonStyle.Secondary);
        var value = Ui.Label(b, row, valueName, "", ValuePos, ValueSize, ValueFont, FontStyle.BodyBold,
            Theme.TextDark, TextAlign.Right);
        return (slider, value);
    }

    // A button whose caption is the setting's value; a click changes it.
    private static Label Choice(SceneBuilder b, Transform t, string name, float y, string handler, Action click)
    {
        var row = Row(b, t, name, y);
        var button = Ui.Button(b, row, handler, click, "", ChoicePos, ChoiceSize, ButtonStyle.Quiet);
        // Ui.Button names its caption child "Text". The lookup asserts that it is there, so
        // renaming that child breaks every choice row.
        return button.Transform.Find("Text")!.GameObject.GetComponent<Label>()!;
    }
}
