namespace BandanaTrail.Engine;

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

/// <summary>Where in the content a value comes from; makes the error for it.</summary>
internal readonly record struct Site(string File, string? ObjectPath, string? Field)
{
    public ContentException Fail(string problem, Exception? inner = null) => new(File, ObjectPath, Field, problem, inner);

    public Site WithField(string? field) => this with { Field = field };

    public Site WithObject(string? path) => this with { ObjectPath = path, Field = null };

    /// <summary>An element of a list field: "values[2]".</summary>
    public Site Element(int index) => this with { Field = $"{Field}[{index}]" };
}
