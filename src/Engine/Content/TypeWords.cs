/*
 * Builds the short phrases that content error messages quote for types and JSON values, and
 * matches a type by name along its base classes. The methods hold no state, and ValueReader calls
 * Describe and Show only while composing a failure.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>Words for types and values in error messages.</summary>
internal static class TypeWords
{
    public static string Describe(Type t)
    {
        if (t == typeof(SceneObject)) return "scene object";
        if (t == typeof(Transform)) return "transform";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)) return "a whole number";
        if (t == typeof(string)) return "text";
        if (t == typeof(bool)) return "true or false";
        // Exact types are tested first, so those named above keep their own phrase; here every
        // remaining interface reads as a component.
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface) return $"component {t.Name}";
        return t.Name;
    }

    public static string Show(JsonElement e)
    {
        var text = e.ValueKind switch
        {
            JsonValueKind.String => $"\"{e.GetString()}\"",
            JsonValueKind.Object => "an object {...}",
            JsonValueKind.Array => "a list [...]",
            JsonValueKind.Undefined => "nothing",
            _ => e.GetRawText(),
        };
        // The result is at most 60 characters: a text of 61 becomes its first 57 plus three dots.
        return text.Length > 60 ? text[..57] + "..." : text;
    }

    /// <summary>True when the type or one of its base classes has this simple (or full) name.</summary>
    public static bool IsNamed(Type t, string name)
    {
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
            if (b.Name == name || b.FullName == name) return true;
        return false;
    }
}
