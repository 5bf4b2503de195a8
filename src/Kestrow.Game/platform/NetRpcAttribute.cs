namespace Kestrow;

/// <summary>Marks a component method that other clients may call through its object's <see cref="NetView"/>.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NetRpcAttribute : Attribute { }
