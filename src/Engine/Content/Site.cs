namespace BandanaTrail.Engine.Content;

/// <summary>Where in the content a value comes from; makes the error for it.</summary>
internal readonly record struct Site(string File, string? ObjectPath, string? Field)
{
    public ContentException Fail(string problem, Exception? inner = null) => new(File, ObjectPath, Field, problem, inner);

    public Site WithField(string? field) => this with { Field = field };

    public Site WithObject(string? path) => this with { ObjectPath = path, Field = null };

    /// <summary>An element of a list field: "values[2]".</summary>
    public Site Element(int index) => this with { Field = $"{Field}[{index}]" };
}
