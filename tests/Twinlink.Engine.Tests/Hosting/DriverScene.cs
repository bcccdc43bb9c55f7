/*
 * Builds the scenes that the script driver tests act on, with something for each command to find
 * or to be refused. Register adds a full scene and a nearly empty one; Build wires buttons and
 * tiles to a TestPanel, which records what reaches it in counters, a key list and the log. The
 * panel also supplies dump values and maps tap coordinates to tiles. The tests compare exact dump
 * text, so names, texts and the order of members here are part of what they expect.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Twinlink.Engine.Hosting;
using Twinlink.Engine.Input;
using Twinlink.Engine.Objects;
using Twinlink.Engine.Scenes;
using Twinlink.Engine.UI;

namespace Twinlink.Engine.Tests.Hosting;

/// <summary>A small scene for the script driver: a panel holding labels and an input field, two buttons named after
/// their handlers (one switched off), two tiles that a tap reaches, an open and a closed dialog, and an overlay
/// that survives scene changes; and the schema of its dump, which mixes the panel's members with the driver's.</summary>
public static class DriverScene
{
    public const string Name = "Test";
    public const string Other = "Other";

    /// <summary>
    /// The order of these calls is the order of members in the dump. Names given to FromSources are
    /// filled by the scene's dump sources; "mode" and "audio" are written by none here and come out
    /// as null.
    /// </summary>
    public static readonly ScriptSchema Schema = new ScriptSchema(tapHolder: "test panel", tapTarget: "test tile")
        .Read("scene", DumpReadings.SceneName)
        .FromSources("level", "score", "mode")
        .Read("dialogs", DumpReadings.OpenDialogs)
        .FromSources("time", "lastClick")
        .Read("texts", DumpReadings.WidgetTexts)
        .FromSources("audio");

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Name, Build);
        // Has no panel, so after a switch to this scene only the overlay's texts are left and the
        // source values turn null.
        scenes.Register(Other, b => b.Create("Nothing"));
    }

    private static void Build(SceneBuilder b)
    {
        var panel = b.Create("Panel").AddComponent<TestPanel>();
        panel.lbTitle = b.Create("Title").AddComponent<Label>();
        panel.lbTitle.Text = "Hello";
        panel.lbScore = b.Create("Score").AddComponent<Label>();
        panel.lbScore.Text = "Score: 0";
        panel.lbName = b.Create("Name").AddComponent<InputField>();
        // Leaves lbGone pointing at a label whose object is destroyed; the dump must leave it out.
        var gone = b.Create("Gone");
        panel.lbGone = gone.AddComponent<Label>();
        gone.Destroy();

        Button(b, nameof(TestPanel.BtnOkClick), new Vector2(0, -200), panel.BtnOkClick);
        // Stays visible and bound to its handler but takes no clicks, so the driver has to refuse
        // it.
        Button(b, nameof(TestPanel.BtnLockedClick), new Vector2(0, -300), panel.BtnLockedClick).Interactable = false;

        for (var x = 0; x < 2; x++)
        {
            var tile = b.Create($"Tile{x}");
            tile.Transform.Size = new Vector2(80, 80);
            // Puts the centres at -100 and 100; at 80 wide the tiles are 120 apart, so a tap on
            // one cannot hit the other.
            tile.Transform.LocalPosition = new Vector3(-100 + 200 * x, 100, 0);
            tile.AddComponent<Image>();
            // The position in this list is the x coordinate that TargetAt looks up.
            panel.tiles.Add(tile.AddComponent<TestTile>());
        }

        var pause = b.Create("pauseWindows");
        pause.IsDialog = true;
        Button(b, nameof(TestPanel.BtnResumeClick), new Vector2(400, 0), panel.BtnResumeClick, pause.Transform);
        var rate = b.Create("rateUsWindows");
        rate.IsDialog = true;
        Button(b, nameof(TestPanel.BtnRateClick), new Vector2(400, -100), panel.BtnRateClick, rate.Transform);
        // Closing the dialog takes it out of the dump's list and also puts the button inside it
        // out of reach of a click.
        rate.SetActive(false);

        // Kept objects outlive a scene change, so building this scene again must not add a second
        // overlay.
        if (b.World.Scenes.KeepAliveRoot.ChildCount == 0)
        {
            var overlay = b.Create("Overlay").AddComponent<TestOverlay>();
            overlay.lbTitle = b.Create("OverlayTitle", overlay.Transform).AddComponent<Label>();
            overlay.lbTitle.Text = "Overlay";
            overlay.lbToast = b.Create("Toast", overlay.Transform).AddComponent<Label>();
            overlay.lbToast.Text = "Saved";
            b.World.Scenes.KeepAlive(overlay.GameObject);
        }
    }

    private static Button Button(SceneBuilder b, string handler, Vector2 at, Action click, Transform? parent = null)
    {
        var obj = b.Create(handler, parent);
        obj.Transform.Size = new Vector2(200, 60);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(click);
        return button;
    }
}

/// <summary>The scene's controller: a dump source and tap targets, its tiles standing at (0, 0) and (1, 0).</summary>
public sealed class TestPanel : Component, IDumpSource, ITapTargets
{
    public Label? lbTitle;
    public InputField? lbName;
    public Label? lbGone;
    /// <summary>
    /// Stays null, so the dump skips it and typing into it is refused.
    /// </summary>
    public InputField? lbUnset;
    public readonly List<TestTile> tiles = new();
    public readonly List<string> keys = new();
    public int okClicks;
    public float time = 12.5f;

    /// <summary>
    /// A property among fields; its text must still appear in the dump as lbScore.
    /// </summary>
    public Label? lbScore { get; set; }

    public void BtnOkClick()
    {
        okClicks++;
        Log.Info($"OK pressed {okClicks}");
    }

    public void BtnLockedClick() => Log.Info("locked button pressed");
    /// <summary>
    /// The dialog is a sibling of the panel's object, so it is looked up through their common
    /// parent.
    /// </summary>
    public void BtnResumeClick() => GameObject.Transform.Parent!.Find("pauseWindows")!.GameObject.SetActive(false);
    public void BtnRateClick() => Log.Info("rate pressed");

    protected internal override void Update()
    {
        // Notes a key only in the frame where it goes down, with the modifiers held at that
        // moment: Z with Ctrl becomes "ctrl+Z".
        foreach (var key in Enum.GetValues<Key>())
            if (Input.GetKeyDown(key)) keys.Add((Input.Ctrl ? "ctrl+" : "") + (Input.Alt ? "alt+" : "") + key);
    }

    public void Dump(JsonObject state)
    {
        // The frame count makes it visible in a dump how many frames have run.
        state["level"] = (int)Time.FrameCount;
        state["score"] = okClicks;
        state["time"] = time;
        state["lastClick"] = new JsonArray(1, 0);
    }

    /// <summary>
    /// Returns a hidden tile as well; refusing it is left to the driver. (1, 0) gives the second
    /// tile, while (7, 7) gives null because only row 0 exists.
    /// </summary>
    public GameObject? TargetAt(int x, int y) => y == 0 && x >= 0 && x < tiles.Count ? tiles[x].GameObject : null;
}

/// <summary>A tile that counts the clicks the pointer gives it.</summary>
public sealed class TestTile : Selectable
{
    public int clicks;

    protected override void OnPointerClick() => clicks++;
}

/// <summary>A keep-alive overlay; its title label shares a field name with the panel's.</summary>
public sealed class TestOverlay : Component
{
    /// <summary>
    /// While the panel is in the scene its "Hello" is the lbTitle in the dump; without the panel
    /// this label's "Overlay" takes the name.
    /// </summary>
    public Label? lbTitle;
    public Label? lbToast;
}
