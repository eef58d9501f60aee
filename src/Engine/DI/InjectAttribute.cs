namespace Engine.DI;

/// <summary>
/// Marks a field the container fills on injection, a method it calls with resolved arguments (a method named
/// Construct needs no mark), or the constructor it uses when it creates an instance.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method | AttributeTargets.Constructor)]
public sealed class InjectAttribute : Attribute { }

/// <summary>A binding is missing or ambiguous, or an injected object could not be built.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message) : base(message) { }
    public InjectionException(string message, Exception inner) : base(message, inner) { }
}
