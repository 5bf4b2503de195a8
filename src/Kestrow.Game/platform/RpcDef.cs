using System.Reflection;
using Kestrow.Net.Wire;

namespace Kestrow;

/// <summary>
/// A remote call as both ends know it: the handling component, the handler's name, its argument types,
/// the clients it goes to and whether it travels encrypted. Senders go through <c>Send</c>, which takes
/// exactly the handler's arguments; <see cref="Check"/> holds every declaration to its [NetRpc] handler.
/// </summary>
public abstract class RpcDef
{
    public string Name { get; }
    /// <summary>The component type whose [NetRpc] method (its own or inherited) handles the call.</summary>
    public Type Handler { get; }
    public IReadOnlyList<Type> Args { get; }
    public RpcTarget Target { get; }
    public bool Encrypted { get; }

    private protected RpcDef(string name, Type handler, Type[] args, RpcTarget target, bool encrypted)
    {
        Name = name;
        Handler = handler;
        Args = args;
        Target = target;
        Encrypted = encrypted;
    }

    private protected void SendArgs<TArgs>(NetView view, in TArgs args) where TArgs : ICallArgs => view.SendCall(Name, Target, in args, Encrypted);

    public override string ToString() => $"{Handler.Name}.{Name}({string.Join(", ", Args.Select(a => a.Name))}) to {Target}";

    /// <summary>The declarations held as static fields of <paramref name="holder"/> and the classes nested in it.</summary>
    public static IReadOnlyList<RpcDef> DeclaredIn(Type holder) =>
        [.. holder.GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.GetValue(null)).OfType<RpcDef>()
            .Concat(holder.GetNestedTypes().SelectMany(DeclaredIn))];

    /// <summary>The [NetRpc] methods of <paramref name="type"/> and its bases named <paramref name="name"/>.</summary>
    public static IEnumerable<MethodInfo> Handlers(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetCustomAttribute<NetRpcAttribute>() != null) yield return m;
    }

    /// <summary>
    /// What is wrong between the declarations and the handlers of <paramref name="types"/>: a declaration
    /// without exactly one handler of its name and argument types, or a handler that no declaration names.
    /// </summary>
    public static IReadOnlyList<string> Check(IReadOnlyList<RpcDef> defs, IEnumerable<Type> types)
    {
        var problems = new List<string>();
        foreach (var d in defs)
        {
            var found = Handlers(d.Handler, d.Name).ToList();
            if (found.Count != 1)
            {
                problems.Add($"{d}: {found.Count} [NetRpc] methods named {d.Name} on {d.Handler.Name}, not one");
                continue;
            }
            var ps = found[0].GetParameters().Select(p => p.ParameterType).ToArray();
            if (!ps.SequenceEqual(d.Args))
                problems.Add($"{d}: the handler takes ({string.Join(", ", ps.Select(p => p.Name))})");
        }
        foreach (var t in types)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.GetCustomAttribute<NetRpcAttribute>() != null && !defs.Any(d => d.Name == m.Name && t.IsAssignableFrom(d.Handler)))
                    problems.Add($"{t.Name}.{m.Name} is a [NetRpc] handler that no call declares");
        return problems;
    }
}

public sealed class RpcDef<THandler>(string name, RpcTarget target, bool encrypted = false)
    : RpcDef(name, typeof(THandler), [], target, encrypted) where THandler : Component
{
    public void Send(NetView view) => SendArgs(view, new CallArgs());
}

public sealed class RpcDef<THandler, T1>(string name, RpcTarget target, bool encrypted = false)
    : RpcDef(name, typeof(THandler), [typeof(T1)], target, encrypted) where THandler : Component
{
    public void Send(NetView view, T1 a) => SendArgs(view, new CallArgs<T1>(a));
}

public sealed class RpcDef<THandler, T1, T2>(string name, RpcTarget target, bool encrypted = false)
    : RpcDef(name, typeof(THandler), [typeof(T1), typeof(T2)], target, encrypted) where THandler : Component
{
    public void Send(NetView view, T1 a, T2 b) => SendArgs(view, new CallArgs<T1, T2>(a, b));
}

public sealed class RpcDef<THandler, T1, T2, T3>(string name, RpcTarget target, bool encrypted = false)
    : RpcDef(name, typeof(THandler), [typeof(T1), typeof(T2), typeof(T3)], target, encrypted) where THandler : Component
{
    public void Send(NetView view, T1 a, T2 b, T3 c) => SendArgs(view, new CallArgs<T1, T2, T3>(a, b, c));
}
