using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine.DI;

/// <summary>
/// A dependency-injection container: bindings from a contract type to an instance or an implementation type,
/// searched here first and then in the parent. Main thread only.
/// </summary>
public sealed class DiContainer
{
    readonly Dictionary<Type, List<Binding>> _bindings = new();
    // Single instances are shared per implementation type, so one class bound under two contracts is one object.
    readonly Dictionary<Type, object> _singles = new();
    readonly List<Type> _building = new();

    public DiContainer(DiContainer? parent = null) { Parent = parent; }

    public DiContainer? Parent { get; }

    // ---- binding ----------------------------------------------------------------------------------

    public BindingBuilder<T> Bind<T>() => new(Bind(typeof(T)));

    /// <summary>Binds a contract known only at run time; by default it is built as itself.</summary>
    public BindingBuilder Bind(Type contract)
    {
        ArgumentNullException.ThrowIfNull(contract);
        var binding = new Binding(contract);
        if (!_bindings.TryGetValue(contract, out var list)) _bindings[contract] = list = new List<Binding>(1);
        list.Add(binding);
        return new BindingBuilder(binding);
    }

    /// <summary>
    /// Binds <paramref name="instance"/> as a single instance under every interface of its class that derives from
    /// <paramref name="marker"/> (the marker itself and the interfaces it derives from are not bound). Returns how many.
    /// </summary>
    public int BindInterfacesDerivedFrom(Type marker, object instance)
    {
        ArgumentNullException.ThrowIfNull(marker);
        ArgumentNullException.ThrowIfNull(instance);
        int n = 0;
        foreach (var i in instance.GetType().GetInterfaces())
        {
            if (i == marker || !marker.IsAssignableFrom(i)) continue;
            Bind(i).FromInstance(instance);
            n++;
        }
        return n;
    }

    public int BindInterfacesDerivedFrom<TMarker>(object instance) => BindInterfacesDerivedFrom(typeof(TMarker), instance);

    /// <summary>Removes this container's bindings of the contract (the parent's stay); false when it had none.</summary>
    public bool Unbind<T>() => Unbind(typeof(T));

    public bool Unbind(Type contract) => _bindings.Remove(contract);

    /// <summary>True when this container (not its parents) binds the contract.</summary>
    public bool HasBinding(Type contract) => _bindings.ContainsKey(contract);

    // ---- resolving --------------------------------------------------------------------------------

    public T Resolve<T>() => (T)Resolve(typeof(T));

    /// <summary>Resolves the contract here or in a parent; throws an <see cref="InjectionException"/> naming it when unbound.</summary>
    public object Resolve(Type contract)
    {
        if (TryResolveCore(contract, out var value)) return value;
        throw new InjectionException($"Unable to resolve {contract.FullName}: no binding in this container or its parents");
    }

    public bool TryResolve<T>(out T value)
    {
        if (TryResolveCore(typeof(T), out var v)) { value = (T)v; return true; }
        value = default!;
        return false;
    }

    /// <summary>The bound value, or null when nothing binds the contract here or in a parent.</summary>
    public object? TryResolve(Type contract) => TryResolveCore(contract, out var v) ? v : null;

    public T? ResolveOptional<T>() where T : class => TryResolveCore(typeof(T), out var v) ? (T)v : null;

    /// <summary>Every binding of the contract, this container's first, then each parent's.</summary>
    public List<T> ResolveAll<T>() => ResolveAll(typeof(T)).ConvertAll(static o => (T)o);

    public List<object> ResolveAll(Type contract)
    {
        var result = new List<object>();
        for (var c = this; c is not null; c = c.Parent)
            if (c._bindings.TryGetValue(contract, out var list))
                foreach (var b in list.ToArray()) result.Add(c.Produce(b));
        return result;
    }

    bool TryResolveCore(Type contract, out object value)
    {
        ArgumentNullException.ThrowIfNull(contract);
        if (contract == typeof(DiContainer)) { value = this; return true; }
        for (var c = this; c is not null; c = c.Parent)
        {
            if (!c._bindings.TryGetValue(contract, out var list) || list.Count == 0) continue;
            value = c.Produce(c.Single(contract, list));
            return true;
        }
        value = null!;
        return false;
    }

    Binding Single(Type contract, List<Binding> list)
    {
        if (list.Count == 1) return list[0];
        // Binding one instance twice (an item listed twice by a designer) is not an ambiguity.
        var first = list[0];
        for (int i = 1; i < list.Count; i++)
            if (!list[i].HasInstance || !first.HasInstance || !ReferenceEquals(list[i].Instance, first.Instance))
                throw new InjectionException($"Unable to resolve {contract.FullName}: it has {list.Count} bindings; use ResolveAll");
        return first;
    }

    object Produce(Binding b)
    {
        if (b.HasInstance) return b.Instance!;
        var impl = b.Implementation;
        if (b.IsSingle && _singles.TryGetValue(impl, out var existing)) return existing;
        var created = Instantiate(impl);
        if (b.IsSingle) _singles[impl] = created;
        return created;
    }

    // ---- creating and injecting -------------------------------------------------------------------

    public T Instantiate<T>() where T : class => (T)Instantiate(typeof(T));

    /// <summary>
    /// Creates an instance of a concrete class through its [Inject] constructor, or else its public constructor with
    /// the most parameters, each resolved here; then injects it.
    /// </summary>
    public object Instantiate(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.IsInterface)
            throw new InjectionException($"Unable to create {type.FullName}: it is not a concrete class; bind it To an implementation or FromInstance");
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw new InjectionException($"Unable to create {type.FullName}: engine objects come from scenes, templates or content; bind them FromInstance");
        if (_building.Contains(type))
            throw new InjectionException($"Unable to create {type.FullName}: circular dependency ({string.Join(" -> ", _building.Select(t => t.Name))} -> {type.Name})");
        _building.Add(type);
        try
        {
            var ctor = PickConstructor(type);
            var parameters = ctor.GetParameters();
            var args = new object?[parameters.Length];
            for (int i = 0; i < parameters.Length; i++) args[i] = ResolveArgument(parameters[i], type, ".ctor");
            object instance;
            try { instance = ctor.Invoke(args); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
            Inject(instance);
            return instance;
        }
        finally { _building.RemoveAt(_building.Count - 1); }
    }

    static ConstructorInfo PickConstructor(Type type)
    {
        var all = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        ConstructorInfo? best = null;
        foreach (var c in all)
            if (c.IsDefined(typeof(InjectAttribute), false)) return c;
        foreach (var c in all)
            if (c.IsPublic && (best is null || c.GetParameters().Length > best.GetParameters().Length)) best = c;
        return best ?? throw new InjectionException($"Unable to create {type.FullName}: it has no public constructor");
    }

    /// <summary>
    /// Fills the object's [Inject] fields and calls its injection methods (named Construct or marked [Inject]) with
    /// every parameter resolved here, base classes first. Throws naming the missing type when one cannot be resolved.
    /// </summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        var info = InjectionInfo.For(type);
        if (info.IsEmpty) return;
        foreach (var f in info.Fields)
        {
            if (!TryResolveCore(f.FieldType, out var value))
                throw new InjectionException($"Unable to resolve {f.FieldType.FullName} for field {type.Name}.{f.Name}");
            f.SetValue(target, value);
        }
        for (int m = 0; m < info.Methods.Length; m++)
        {
            var method = info.Methods[m];
            var parameters = info.MethodParameters[m];
            var args = new object?[parameters.Length];
            for (int i = 0; i < parameters.Length; i++) args[i] = ResolveArgument(parameters[i], type, method.Name);
            try { method.Invoke(target, args); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    object? ResolveArgument(ParameterInfo p, Type owner, string member)
    {
        if (TryResolveCore(p.ParameterType, out var value)) return value;
        throw new InjectionException($"Unable to resolve {p.ParameterType.FullName} for parameter '{p.Name}' of {owner.Name}.{member}");
    }

    /// <summary>Injects every component of the object and its descendants, inactive ones included, depth first.</summary>
    public void InjectGameObject(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var components = new List<Component>();
        root.GetComponentsInChildren(true, components);
        foreach (var c in components)
            if (!c.IsDestroyed) Inject(c);
    }

    // ---- bindings ---------------------------------------------------------------------------------

    internal sealed class Binding
    {
        public Binding(Type contract) { Contract = contract; Implementation = contract; }
        public Type Contract { get; }
        public Type Implementation { get; set; }
        public object? Instance { get; set; }
        public bool HasInstance { get; set; }
        public bool IsSingle { get; set; }
    }

    /// <summary>Chooses what a contract resolves to: FromInstance, or To an implementation, optionally AsSingle.</summary>
    public readonly struct BindingBuilder
    {
        readonly Binding _binding;

        internal BindingBuilder(Binding binding) { _binding = binding; }

        public Type Contract => _binding.Contract;

        /// <summary>Resolves to this very object (a single instance by nature).</summary>
        public BindingBuilder FromInstance(object instance)
        {
            ArgumentNullException.ThrowIfNull(instance);
            if (!_binding.Contract.IsInstanceOfType(instance))
                throw new InjectionException($"{instance.GetType().FullName} is not a {_binding.Contract.FullName}");
            _binding.Instance = instance;
            _binding.HasInstance = true;
            _binding.IsSingle = true;
            _binding.Implementation = instance.GetType();
            return this;
        }

        /// <summary>Resolves by creating <paramref name="implementation"/> (a new one each time unless AsSingle).</summary>
        public BindingBuilder To(Type implementation)
        {
            ArgumentNullException.ThrowIfNull(implementation);
            if (_binding.HasInstance) throw new InjectionException($"{_binding.Contract.FullName} is already bound to an instance");
            if (!_binding.Contract.IsAssignableFrom(implementation))
                throw new InjectionException($"{implementation.FullName} is not a {_binding.Contract.FullName}");
            _binding.Implementation = implementation;
            return this;
        }

        public BindingBuilder To<TImpl>() => To(typeof(TImpl));

        /// <summary>One instance for every resolution (and shared by every contract bound to the same class).</summary>
        public BindingBuilder AsSingle()
        {
            _binding.IsSingle = true;
            return this;
        }
    }

    /// <summary>Typed form of <see cref="BindingBuilder"/>.</summary>
    public readonly struct BindingBuilder<T>
    {
        readonly BindingBuilder _inner;
        internal BindingBuilder(BindingBuilder inner) { _inner = inner; }

        public BindingBuilder<T> FromInstance(T instance) { _inner.FromInstance(instance!); return this; }
        public BindingBuilder<T> To<TImpl>() where TImpl : T { _inner.To(typeof(TImpl)); return this; }
        public BindingBuilder<T> AsSingle() { _inner.AsSingle(); return this; }
    }
}
