using System.Reflection;

namespace BandanaTrail.Engine.Core;

/// <summary>
/// An operation named in scene data (a button click, an animation or timeline event), resolved and checked
/// at load: a public method on a component, with its arguments already converted.
/// </summary>
public sealed class BoundCall
{
    public BoundCall(Component target, MethodInfo method, object?[] arguments)
    {
        Target = target;
        Method = method;
        Arguments = arguments;
    }

    public Component Target { get; }
    public MethodInfo Method { get; }
    public object?[] Arguments { get; }

    /// <summary>Calls the operation; a routine it returns is started on the target.</summary>
    public void Invoke()
    {
        if (Target.IsDestroyed) return;
        try
        {
            var result = Method.Invoke(Target, Arguments);
            if (result is System.Collections.IEnumerator routine && Target.Object.ActiveInHierarchy) Target.StartRoutine(routine);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Scene.ReportException(Target, e.InnerException);
        }
    }

    public override string ToString() => $"{Target.Object.Name}.{Target.GetType().Name}.{Method.Name}";
}
