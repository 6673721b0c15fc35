/*
 * Turns an operation named in data into a call on a live component. ReadArguments reduces JSON to
 * plain values, with numbers as doubles; TryBind later picks the components that qualify and tries
 * their public methods until TryConvert can fit those values to the parameters. Malformed JSON
 * arguments throw through the caller's fail function, whereas an operation that cannot be bound
 * gives null and a problem text.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace BandanaTrail.Engine.Content;

/// <summary>Resolves named operations against the components of an object into <see cref="BoundCall"/>s.</summary>
public static class OperationBinder
{
    /// <summary>Reads the simple argument values of a JSON array: numbers, strings, booleans and null.</summary>
    public static object?[] ReadArguments(JsonElement? args, Func<string, Exception> fail)
    {
        if (args is null || args.Value.ValueKind == JsonValueKind.Null) return Array.Empty<object?>();
        var a = args.Value;
        // A bare value counts as a list of one, so 5 and [5] read the same.
        if (a.ValueKind != JsonValueKind.Array) return new[] { ReadValue(a, 0, fail) };
        var result = new object?[a.GetArrayLength()];
        var i = 0;
        foreach (var e in a.EnumerateArray())
        {
            result[i] = ReadValue(e, i, fail);
            i++;
        }
        return result;
    }

    private static object? ReadValue(JsonElement e, int index, Func<string, Exception> fail) => e.ValueKind switch
    {
        JsonValueKind.Number => e.GetDouble(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => throw fail($"argument {index + 1} must be a number, text, true/false or null"),
    };

    /// <summary>Finds the operation on the object's components; null with a reason when it does not exist.</summary>
    public static BoundCall? TryBind(SceneObject target, OperationRef op, out string? problem)
    {
        problem = null;
        var candidates = new List<Component>();
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            // The component is matched by the exact name of its runtime type, so naming a base
            // class finds nothing.
            if (op.Component is null || c.GetType().Name == op.Component) candidates.Add(c);
        }
        if (candidates.Count == 0)
        {
            problem = op.Component is null
                ? $"'{target.Name}' has no components"
                : $"'{target.Name}' has no component {op.Component}";
            return null;
        }
        if (op.Component is null)
        {
            // Without a component name, the method name may occur on one component type only.
            // Arguments play no part in this test, so two types clash even if just one could
            // accept them. Several components of the same type do not clash; the loop below takes
            // the first that binds.
            var having = candidates.Where(c => HasMethod(c, op.Method)).ToList();
            if (having.Select(c => c.GetType()).Distinct().Count() > 1)
            {
                problem = $"several components on '{target.Name}' have an operation '{op.Method}' " +
                          $"({string.Join(", ", having.Select(c => c.GetType().Name).Distinct())}); name the component";
                return null;
            }
        }
        string? nearMiss = null;
        foreach (var c in candidates)
        {
            foreach (var m in c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                // Overloads are tried in the order reflection returns them, and the first whose
                // parameters accept the arguments wins.
                if (m.Name != op.Method || m.IsGenericMethodDefinition) continue;
                var converted = TryConvert(m, op.Arguments, out var why);
                if (converted is not null) return new BoundCall(c, m, converted);
                // Only the first failed match is kept, so the message explains one concrete
                // mismatch; it is used only if no other method binds.
                nearMiss ??= $"{c.GetType().Name}.{m.Name} {why}";
            }
        }
        problem = nearMiss
                  ?? $"no public method {op.Method} on {(op.Component ?? "the components of")} '{target.Name}'";
        return null;
    }

    private static bool HasMethod(Component c, string name) =>
        c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.Name == name);

    /// <summary>
    /// Gives an array with one entry per parameter, as an invocation by reflection needs, or null
    /// with the reason in why. For a method (float a, int b = 3) given one number, required is 1
    /// and ps.Length is 2, so one or two arguments pass and b is filled with 3.
    /// </summary>
    private static object?[]? TryConvert(MethodInfo m, object?[] args, out string why)
    {
        var ps = m.GetParameters();
        why = "";
        var required = ps.Count(p => !p.HasDefaultValue);
        if (args.Length < required || args.Length > ps.Length)
        {
            why = $"takes {ps.Length} argument(s), {args.Length} given";
            return null;
        }
        var result = new object?[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            if (i >= args.Length)
            {
                result[i] = ps[i].DefaultValue;
                continue;
            }
            if (!TryConvertValue(args[i], ps[i].ParameterType, out result[i]))
            {
                why = $"argument {i + 1} ({ps[i].Name}) must be {ps[i].ParameterType.Name}";
                return null;
            }
        }
        return result;
    }

    private static bool TryConvertValue(object? value, Type type, out object? converted)
    {
        converted = null;
        var inner = Nullable.GetUnderlyingType(type);
        // Null fits reference types and nullable value types; converted is already null, so just
        // the verdict is returned.
        if (value is null) return !type.IsValueType || inner is not null;
        // From here a nullable parameter is treated as its underlying type, so int? accepts what
        // int does.
        type = inner ?? type;
        switch (value)
        {
            case double d when type == typeof(float):
                converted = (float)d;
                return true;
            case double d when type == typeof(double):
                converted = d;
                return true;
            // Only whole numbers in range become int: 2.0 gives 2, while 2.5 is refused rather
            // than truncated. NaN fails too, since it never equals itself.
            case double d when type == typeof(int) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                converted = (int)d;
                return true;
            case double d when type == typeof(object):
                converted = d;
                return true;
            case bool b when type == typeof(bool) || type == typeof(object):
                converted = b;
                return true;
            case string s when type == typeof(string) || type == typeof(object):
                converted = s;
                return true;
            // Enum names are case-sensitive here, but TryParse also accepts a number written as
            // text, such as "2".
            case string s when type.IsEnum && Enum.TryParse(type, s, ignoreCase: false, out var e):
                converted = e;
                return true;
        }
        return false;
    }
}
