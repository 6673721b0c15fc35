using System.Reflection;

namespace BandanaTrail.Engine.Core;

/// <summary>
/// An operation named in scene data (a button click, an animation or timeline event), resolved and checked
/// at load: a public method on a component, with its arguments already converted.
/// </summary>
public sealed class BoundCall
{
    // A method without parameters or result is called through a delegate: no reflection, nothing allocated per call.
    private readonly Action? _direct;

    public BoundCall(Component target, MethodInfo method, object?[] arguments)
    {
        Target = target;
        Method = method;
        Arguments = arguments;
        if (arguments.Length == 0 && method.ReturnType == typeof(void) && method.GetParameters().Length == 0 && !method.IsStatic)
            _direct = (Action)method.CreateDelegate(typeof(Action), target);
    }

    public Component Target { get; }
    public MethodInfo Method { get; }
    public object?[] Arguments { get; }

    /// <summary>Calls the operation; a routine it returns is started on the target.</summary>
    public void Invoke()
    {
        if (Target.IsDestroyed) return;
        if (_direct is not null)
        {
            try
            {
                _direct();
            }
            catch (Exception e)
            {
                Scene.ReportException(Target, e);
            }
            return;
        }
        try
        {
            var result = Method.Invoke(Target, Arguments);
            if (result is System.Collections.IEnumerator routine && Target.Object.ActiveInHierarchy) Target.RunRoutine(routine);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Scene.ReportException(Target, e.InnerException);
        }
    }

    public override string ToString() => $"{Target.Object.Name}.{Target.GetType().Name}.{Method.Name}";
}
