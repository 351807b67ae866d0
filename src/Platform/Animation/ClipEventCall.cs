using System.Collections;
using System.Reflection;

namespace TugOfTunes.Platform.Animation;

/// <summary>
/// Calls a clip event's operation the way an editor wires one: every component of the animated object that has a
/// public method of that name taking nothing, or one argument that accepts the event's argument, is called. An
/// operation that is a routine (returns an iterator) is started as one of its component's routines.
/// </summary>
static class ClipEventCall
{
    static readonly Dictionary<(Type Type, string Name, Type? Argument), MethodInfo?> Found = new();

    public static void Invoke(AnimationController controller, in ClipEvent e)
    {
        var obj = controller.SceneObject;
        var called = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive || Find(c.GetType(), e.Operation, e.Argument?.GetType()) is not { } method) continue;
            called = true;
            try
            {
                var result = method.Invoke(c, method.GetParameters().Length == 0 ? null : [e.Argument]);
                if (result is IEnumerator steps && c.IsAlive) c.StartRoutine(steps);
            }
            catch (TargetInvocationException fault)
            {
                obj.Engine.ReportFault(c, fault.InnerException ?? fault);
            }
        }
        if (!called)
        {
            controller.ReportOnce(e.Argument == null
                ? $"clip event \"{e.Operation}\" finds no public operation of that name on '{obj.Name}'"
                : $"clip event \"{e.Operation}\" finds no public operation of that name taking {e.Argument.GetType().Name} " +
                  $"on '{obj.Name}'");
        }
    }

    static MethodInfo? Find(Type type, string name, Type? argument)
    {
        lock (Found)
        {
            if (Found.TryGetValue((type, name, argument), out var known)) return known;
            var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition).ToArray();
            // The argument goes to a method that takes it; with no argument, or none that takes it, one taking nothing.
            var method = (argument == null ? null : candidates.FirstOrDefault(m => TakesOne(m, argument)))
                ?? candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            Found[(type, name, argument)] = method;
            return method;
        }
    }

    static bool TakesOne(MethodInfo m, Type argument) =>
        m.GetParameters() is [var only] && only.ParameterType.IsAssignableFrom(argument);
}
