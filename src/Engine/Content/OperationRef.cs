using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>An operation named by data but not yet resolved: component type (optional), method and simple arguments.</summary>
public sealed record OperationRef(string? Component, string Method, object?[] Arguments)
{
    public override string ToString() =>
        (Component is null ? "" : Component + ".") + Method + "(" + string.Join(", ", Arguments.Select(Describe)) + ")";

    private static string Describe(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "",
    };
}
