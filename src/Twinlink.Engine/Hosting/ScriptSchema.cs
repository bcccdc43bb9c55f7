using System.Text.Json.Nodes;
using Twinlink.Engine.Objects;

namespace Twinlink.Engine.Hosting;

/// <summary>The game's side of the script interface: the members of the dump in their order, with what fills each,
/// and the words the <c>tap</c> command's refusals use. A member read from the world (for example with one of the
/// <see cref="DumpReadings"/>) is filled by the driver, after the scene's dump sources; every other member is left to
/// the dump sources. A schema is never changed: each added member makes a new one.</summary>
public sealed class ScriptSchema
{
    private readonly DumpMember[] _members;
    private readonly GameCommand[] _commands;
    private readonly string[] _secrets;

    /// <param name="tapHolder">What takes taps, in "no active {tapHolder} takes taps in this scene".</param>
    /// <param name="tapTarget">What a tap reaches, in "no {tapTarget} stands at (3, 2)" and "tap needs the view
    /// coordinates of a {tapTarget}".</param>
    public ScriptSchema(string tapHolder, string tapTarget)
        : this(tapHolder, tapTarget, [], [], [])
    {
    }

    private ScriptSchema(string tapHolder, string tapTarget, DumpMember[] members, GameCommand[] commands,
        string[] secrets)
    {
        TapHolder = tapHolder;
        TapTarget = tapTarget;
        _members = members;
        _commands = commands;
        _secrets = secrets;
    }

    /// <summary>The commands the game adds to the driver's own, in their order.</summary>
    public IReadOnlyList<GameCommand> Commands => _commands;

    /// <summary>This schema with a command of the game's added: the driver hands it the host and the rest of the
    /// line, and it answers null when carried out, or the reason it was refused.</summary>
    public ScriptSchema Command(string name, Func<GameHost, string, string?> run)
    {
        if (_commands.Any(c => c.Name == name))
            throw new ArgumentException($"the script already has a command named \"{name}\"", nameof(name));
        return new ScriptSchema(TapHolder, TapTarget, _members, [.. _commands, new GameCommand(name, run)], _secrets);
    }

    /// <summary>This schema with the preference <paramref name="key"/> kept secret: the <c>prefs</c> command shows
    /// neither its value nor that of a key made from it (a copy set aside as <c>KEY.damaged</c>, say).</summary>
    public ScriptSchema Secret(string key) => new(TapHolder, TapTarget, _members, _commands, [.. _secrets, key]);

    /// <summary>Whether the <c>prefs</c> command keeps the value under <paramref name="key"/> to itself.</summary>
    public bool IsSecret(string key) => _secrets.Any(secret => key.StartsWith(secret, StringComparison.Ordinal));

    /// <summary>The game's command named <paramref name="name"/>, or null.</summary>
    public GameCommand? CommandNamed(string name) => _commands.FirstOrDefault(c => c.Name == name);

    public string TapHolder { get; }
    public string TapTarget { get; }

    /// <summary>Every member of the dump, in its order.</summary>
    public IReadOnlyList<DumpMember> Members => _members;

    /// <summary>This schema with members filled by the scene's dump sources added at the end.</summary>
    public ScriptSchema FromSources(params string[] names) =>
        names.Aggregate(this, static (schema, name) => schema.With(new DumpMember(name, null)));

    /// <summary>This schema with a member the driver fills from the world added at the end.</summary>
    public ScriptSchema Read(string name, Func<World, JsonNode?> reading) => With(new DumpMember(name, reading));

    private ScriptSchema With(DumpMember member)
    {
        if (_members.Any(m => m.Name == member.Name))
            throw new ArgumentException($"the dump already has a member named \"{member.Name}\"", nameof(member));
        return new ScriptSchema(TapHolder, TapTarget, [.. _members, member], _commands, _secrets);
    }
}

/// <summary>A script command the game adds: its name, and what carries it out (the host and the rest of the line in,
/// null or the reason for a refusal out).</summary>
public sealed record GameCommand(string Name, Func<GameHost, string, string?> Run);

/// <summary>One member of the dump: its name, and the reading the driver fills it with, or null when the scene's dump
/// sources fill it.</summary>
public sealed record DumpMember(string Name, Func<World, JsonNode?>? Reading);

/// <summary>What the driver can read from any scene for the dump.</summary>
public static class DumpReadings
{
    /// <summary>The active scene's name.</summary>
    public static JsonNode? SceneName(World world) => world.Scenes.ActiveScene;

    /// <summary>The names of the objects now switched on that the scene marks as dialogs, in tree order.</summary>
    public static JsonNode? OpenDialogs(World world) =>
        new JsonArray([.. ScriptScene.ActiveObjects(world).Where(o => o.IsDialog).Select(o => (JsonNode?)o.Name)]);

    /// <summary>The text of every label and input field the scene's active components hold, by the name of the field
    /// that holds it; where two components use one name, the first in tree order.</summary>
    public static JsonNode? WidgetTexts(World world) => ScriptScene.WidgetTexts(world);

    /// <summary>The name of the control the keyboard focus is on (the handler its click calls), or null.</summary>
    public static JsonNode? KeyboardFocus(World world) =>
        world.Events.KeyboardFocus is { IsAlive: true } focus ? focus.Name : null;
}
