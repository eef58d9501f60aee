using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>A 200-object template: loading it from its file, and instantiating the loaded template (no JSON involved).</summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    public sealed class Link : Behaviour
    {
        public Link? Next;
        public Transform? Anchor;
        public float Weight = 1f;
        public int Index;
    }

    HeadlessHost _host = null!;
    string _root = null!;
    GameObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        ContentTypes.Register<Link>();
        _root = Path.Combine(Path.GetTempPath(), "content-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost();
        _host.World.Content.Root = _root;
        var root = BuildTree();
        _host.World.Content.SaveTemplate("templates/chain", root);
        EngineObject.DestroyImmediate(root);
        _template = _host.World.Content.LoadTemplate("templates/chain")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The fresh world alone, without the file: what <see cref="LoadTemplateFromFile"/> pays before reading.</summary>
    [Benchmark]
    public World NewWorldOnly()
    {
        using var world = new World();
        using var scope = world.MakeCurrent();
        world.Content.Root = _root;
        return world;
    }

    /// <summary>Parsing the file's JSON alone, with its strict checks: the part of the load before any object is made.</summary>
    [Benchmark]
    public bool ParseTemplateFileOnly()
    {
        using var document = StrictJson.ParseDocument(File.ReadAllBytes(Path.Combine(_root, "templates", "chain.json")), out _);
        return document is not null;
    }

    /// <summary>Reading and building the template from its file (a fresh world each time, so nothing is cached).</summary>
    [Benchmark]
    public GameObject? LoadTemplateFromFile()
    {
        using var world = new World();
        using var scope = world.MakeCurrent();
        world.Content.Root = _root;
        return world.Content.LoadTemplate("templates/chain");
    }

    static readonly string[] SegmentNames = Enumerable.Range(0, 19).Select(i => $"Segment{i}").ToArray();

    /// <summary>200 objects: a root and 19 limbs of 10 segments (the first 19), each segment linked to the one before.</summary>
    static GameObject BuildTree()
    {
        var root = new GameObject("Root");
        Link? previous = null;
        for (int limb = 0; limb < 19; limb++)
        {
            var parent = root.Transform;
            for (int s = 0; s < 10 + (limb == 0 ? 9 : 0); s++)
            {
                var go = new GameObject(SegmentNames[s]);
                go.Transform.SetParent(parent, false);
                var link = go.AddComponent<Link>();
                link.Index = limb * 100 + s;
                link.Next = previous;
                link.Anchor = root.Transform;
                previous = link;
                parent = go.Transform;
            }
        }
        return root;
    }

    /// <summary>
    /// The same 200 objects made in code and destroyed: the yardstick for <see cref="InstantiateLoadedTemplate"/>,
    /// whose allocations should be these objects and little more.
    /// </summary>
    [Benchmark]
    public GameObject BuildSameTreeInCode()
    {
        var root = BuildTree();
        EngineObject.DestroyImmediate(root);
        return root;
    }

    /// <summary>Instantiating the loaded template: the allocations are the new objects and their components.</summary>
    [Benchmark]
    public GameObject InstantiateLoadedTemplate()
    {
        var copy = EngineObject.Instantiate(_template);
        EngineObject.DestroyImmediate(copy);
        return copy;
    }
}
