namespace BandanaTrail.Engine.Content;

/// <summary>
/// A mistake in a content file: one message a designer can act on, naming the file, the object and the field.
/// Loads stop at the first one; nothing of the scene is created.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Compose(file, objectPath, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file, relative to the content folder (e.g. "scenes/Main_Menu.json").</summary>
    public string File { get; }

    /// <summary>The object's path inside its scene or template ("Canvas/HUD/EnergyBar"), if the mistake sits on one.</summary>
    public string? ObjectPath { get; }

    /// <summary>The field, property or key at fault ("UiImage.FillAmount", "rotation"), if any.</summary>
    public string? Field { get; }

    /// <summary>The loader met a shape it has no check for; a mistake of the loader's, not only of the file (the fuzz target counts these).</summary>
    public bool Unforeseen { get; init; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    private static string Compose(string file, string? objectPath, string? field, string problem)
    {
        var where = file;
        if (!string.IsNullOrEmpty(objectPath)) where += $", object '{objectPath}'";
        if (!string.IsNullOrEmpty(field)) where += $", field '{field}'";
        return $"{where}: {problem}";
    }
}
