namespace Twinlink.Engine.Rendering;

/// <summary>A role text is drawn in, named by the game (a face for titles, a bold face, …). The default role is the
/// game's default face; which file draws each role is the game's <see cref="FontTable"/>.</summary>
public readonly record struct FontRole(string? Name)
{
    /// <summary>The face text is drawn in when no role is given.</summary>
    public static FontRole Default => default;

    public override string ToString() => Name ?? "default";
}

/// <summary>The font files a game ships, by role: each a TTF file under the assets folder. A role the table does not
/// name, like the default role, is drawn with the default face. A letter a role's face lacks is drawn from the first of
/// the fallback faces that has it (TTF files, or TTF files compressed with Brotli, named "*.br").</summary>
public sealed class FontTable(string defaultFile, IReadOnlyDictionary<FontRole, string> files,
    IReadOnlyList<string>? fallbacks = null)
{
    /// <summary>The fallback faces' files under the assets folder, in the order they are looked in.</summary>
    public IReadOnlyList<string> Fallbacks { get; } = fallbacks ?? [];

    /// <summary>The file of the default face, under the assets folder.</summary>
    public string DefaultFile { get; } = defaultFile;

    /// <summary>The file that draws text of <paramref name="role"/>, under the assets folder.</summary>
    public string FileFor(FontRole role) => files.TryGetValue(role, out var file) ? file : DefaultFile;
}
