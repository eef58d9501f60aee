/*
 * Covers DiContainer: binding by contract, lookup through a parent container, construction with
 * arguments, and injection into existing objects. Bind starts a binding, To or FromInstance says
 * where the object comes from, and AsSingle makes it shared. Resolve then delivers exactly one
 * object or throws an InjectionException, while the optional forms give null or false instead.
 * Inject and InjectGameObject work on objects that already exist, filling marked fields and
 * calling injection methods. The nested types are small contracts and classes shaped to trigger
 * one rule each.
 */
using Engine.DI;

namespace Engine.Tests.DI;

public sealed class DiContainerTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    public interface IMarker { }
    public interface IFoo : IMarker { }
    public interface IBar : IMarker { }
    public interface IUnrelated { }
    sealed class Foo : IFoo { }
    /// <summary>
    /// Implements two contracts derived from IMarker and one that is not, so one object can show
    /// which interfaces get bound.
    /// </summary>
    sealed class FooBar : IFoo, IBar, IUnrelated { }

    sealed class NeedsFoo
    {
        public NeedsFoo(IFoo foo) { Foo = foo; }
        public IFoo Foo { get; }
    }

    /// <summary>
    /// The two constructors need each other, so neither object can be built first.
    /// </summary>
    sealed class Cycle1 { public Cycle1(Cycle2 other) { _ = other; } }
    sealed class Cycle2 { public Cycle2(Cycle1 other) { _ = other; } }

    class InjectedBase
    {
        [Inject] protected IFoo? BaseFoo = null;
        public readonly List<string> Calls = new();
        /// <summary>
        /// The override does not call this version, so a "base:" entry in Calls would mean the
        /// container had run the base method on its own.
        /// </summary>
        public virtual void Construct(IBar bar) => Calls.Add("base:" + (BaseFoo is null ? "no foo" : "foo") + (bar is null ? "" : "+bar"));
    }

    sealed class Injected : InjectedBase
    {
        [Inject] IBar? _bar = null;
        public IBar? Bar => _bar;
        public override void Construct(IBar bar) => Calls.Add("override");
        /// <summary>
        /// Private and marked, so it is reached through the attribute and not by its name.
        /// </summary>
        [Inject] void Late(IFoo foo) => Calls.Add("late");
    }

    sealed class NeedsUnbound
    {
        /// <summary>
        /// The first parameter can be resolved in the test, so the error has to come from the
        /// second.
        /// </summary>
        public void Construct(IFoo foo, IUnrelated missing) { _ = foo; _ = missing; }
    }

    public static TheoryData<string> BindingKinds => new() { "instance", "single", "transient", "runtime type" };

    [Theory]
    [MemberData(nameof(BindingKinds))]
    public void Bindings_resolve_to_the_instance_a_shared_single_or_a_fresh_object(string kind)
    {
        var c = new DiContainer();
        var given = new Foo();
        switch (kind)
        {
            case "instance": c.Bind<IFoo>().FromInstance(given); break;
            case "single": c.Bind<IFoo>().To<Foo>().AsSingle(); break;
            // Without AsSingle, each Resolve builds a new object.
            case "transient": c.Bind<IFoo>().To<Foo>(); break;
            default: c.Bind(typeof(IFoo)).To(typeof(Foo)).AsSingle(); break;
        }
        var a = c.Resolve<IFoo>();
        var b = (IFoo)c.Resolve(typeof(IFoo));
        Assert.IsType<Foo>(a);
        // Only the transient kind may give two different objects; the others must return the same
        // one through both the generic and the Type overload.
        Assert.Equal(kind != "transient", ReferenceEquals(a, b));
        if (kind == "instance") Assert.Same(given, a);
    }

    /// <summary>
    /// The shared object belongs to the concrete class and not to the contract, so two separate
    /// AsSingle bindings to FooBar meet in one instance.
    /// </summary>
    [Fact]
    public void One_class_bound_as_single_under_two_contracts_is_one_object()
    {
        var c = new DiContainer();
        c.Bind<IFoo>().To<FooBar>().AsSingle();
        c.Bind<IBar>().To<FooBar>().AsSingle();
        Assert.Same(c.Resolve<IFoo>(), c.Resolve<IBar>());
    }

    /// <summary>
    /// The child is asked and neither container has a binding, so the lookup runs through the
    /// parent before it fails.
    /// </summary>
    [Fact]
    public void Resolve_of_an_unbound_type_names_it_and_optional_resolution_gives_none()
    {
        var parent = new DiContainer();
        var child = new DiContainer(parent);
        var e = Assert.Throws<InjectionException>(() => child.Resolve<IFoo>());
        Assert.Contains(typeof(IFoo).FullName!, e.Message, StringComparison.Ordinal);
        Assert.False(child.TryResolve<IFoo>(out var none));
        Assert.Null(none);
        Assert.Null(child.ResolveOptional<IFoo>());
        Assert.Null(child.TryResolve(typeof(IFoo)));
    }

    [Fact]
    public void Child_searches_its_parent_and_its_own_binding_wins()
    {
        var parent = new DiContainer();
        var child = new DiContainer(parent);
        var fromParent = new Foo();
        parent.Bind<IFoo>().FromInstance(fromParent);
        Assert.Same(fromParent, child.ResolveOptional<IFoo>());
        Assert.True(child.TryResolve<IFoo>(out var viaTry));
        Assert.Same(fromParent, viaTry);

        var own = new Foo();
        child.Bind<IFoo>().FromInstance(own);
        // The child's binding hides the parent's in a single lookup instead of making it
        // ambiguous.
        Assert.Same(own, child.Resolve<IFoo>());
        Assert.Same(fromParent, parent.Resolve<IFoo>());
        // ResolveAll does not stop at the nearest container: it lists the child's own objects
        // first, then the parent's.
        Assert.Equal(new IFoo[] { own, fromParent }, child.ResolveAll<IFoo>());
        Assert.Equal(new object[] { own, fromParent }, child.ResolveAll(typeof(IFoo)));
    }

    [Fact]
    public void Two_different_bindings_of_one_contract_are_ambiguous_but_one_instance_twice_is_not()
    {
        var c = new DiContainer();
        var foo = new Foo();
        c.Bind<IFoo>().FromInstance(foo);
        c.Bind<IFoo>().FromInstance(foo);
        // Two bindings that lead to the same object leave no doubt about the answer, so Resolve
        // accepts them.
        Assert.Same(foo, c.Resolve<IFoo>());
        c.Bind<IFoo>().FromInstance(new Foo());
        var e = Assert.Throws<InjectionException>(() => c.Resolve<IFoo>());
        Assert.Contains("ResolveAll", e.Message, StringComparison.Ordinal);
        // Bindings are counted, not distinct objects, so the instance bound twice appears twice.
        Assert.Equal(3, c.ResolveAll<IFoo>().Count);
    }

    [Fact]
    public void Interfaces_derived_from_a_marker_are_bound_and_the_marker_and_others_are_not()
    {
        var c = new DiContainer();
        var fb = new FooBar();
        // Two, for IFoo and IBar. IMarker itself is left out, and IUnrelated does not derive from
        // it.
        Assert.Equal(2, c.BindInterfacesDerivedFrom<IMarker>(fb));
        Assert.Same(fb, c.Resolve<IFoo>());
        Assert.Same(fb, c.Resolve<IBar>());
        Assert.Null(c.ResolveOptional<IMarker>());
        Assert.Null(c.ResolveOptional<IUnrelated>());
    }

    [Fact]
    public void Unbind_removes_only_this_containers_bindings()
    {
        var parent = new DiContainer();
        var child = new DiContainer(parent);
        parent.Bind<IFoo>().To<Foo>().AsSingle();
        child.Bind<IFoo>().To<FooBar>().AsSingle();
        Assert.True(child.Unbind<IFoo>());
        // With the child's binding gone, the parent's Foo shows through again.
        Assert.IsType<Foo>(child.Resolve<IFoo>());
        // False although the parent still has a binding: only the child's own bindings count.
        Assert.False(child.Unbind<IFoo>());
    }

    /// <summary>
    /// Foo does not implement IBar. With the contract given as a Type the mismatch compiles, so the
    /// container has to catch it itself, and does so before anything is resolved.
    /// </summary>
    [Fact]
    public void Wrong_bindings_are_refused_at_bind_time()
    {
        var c = new DiContainer();
        Assert.Throws<InjectionException>(() => c.Bind(typeof(IBar)).FromInstance(new Foo()));
        Assert.Throws<InjectionException>(() => c.Bind(typeof(IBar)).To(typeof(Foo)));
    }

    [Fact]
    public void Created_objects_get_their_constructor_arguments_and_cycles_are_reported()
    {
        var c = new DiContainer();
        c.Bind<IFoo>().To<Foo>().AsSingle();
        // No To call: the class is bound to itself, and its IFoo argument comes from the binding
        // above.
        c.Bind<NeedsFoo>().AsSingle();
        Assert.Same(c.Resolve<IFoo>(), c.Resolve<NeedsFoo>().Foo);
        // The container can be resolved without having been bound.
        Assert.Same(c, c.Resolve<DiContainer>());

        c.Bind<Cycle1>();
        c.Bind<Cycle2>();
        // Binding the pair succeeds; the loop is found only while building, when Cycle1 needs
        // Cycle2 and that needs Cycle1 again.
        var e = Assert.Throws<InjectionException>(() => c.Resolve<Cycle1>());
        Assert.Contains("circular", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Inject_fills_marked_fields_then_calls_injection_methods_base_first_and_an_override_once()
    {
        var c = new DiContainer();
        var fb = new FooBar();
        c.BindInterfacesDerivedFrom<IMarker>(fb);
        var target = new Injected();
        c.Inject(target);
        Assert.Same(fb, target.Bar);
        // Construct is first declared in the base class, so it comes before Late, and the
        // overridden method runs once for the whole class chain.
        Assert.Equal(new[] { "override", "late" }, target.Calls);
    }

    [Fact]
    public void Inject_with_a_missing_parameter_names_the_type_and_the_method()
    {
        var c = new DiContainer();
        c.Bind<IFoo>().To<Foo>().AsSingle();
        var e = Assert.Throws<InjectionException>(() => c.Inject(new NeedsUnbound()));
        Assert.Contains(typeof(IUnrelated).FullName!, e.Message, StringComparison.Ordinal);
        // Naming the class and method as well as the type tells the reader which signature asked
        // for the missing binding.
        Assert.Contains("NeedsUnbound.Construct", e.Message, StringComparison.Ordinal);
    }

    sealed class Consumer : Behaviour
    {
        public IFoo? Foo;
        public void Construct(IFoo foo) => Foo = foo;
    }

    [Fact]
    public void InjectGameObject_reaches_every_component_of_the_tree_inactive_ones_included()
    {
        var c = new DiContainer();
        var foo = new Foo();
        c.Bind<IFoo>().FromInstance(foo);
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        // The child is inactive, so a walk that skipped inactive objects would leave its Consumer
        // without a Foo.
        child.SetActive(false);
        var a = root.AddComponent<Consumer>();
        var b = child.AddComponent<Consumer>();
        c.InjectGameObject(root);
        Assert.Same(foo, a.Foo);
        Assert.Same(foo, b.Foo);
    }
}
