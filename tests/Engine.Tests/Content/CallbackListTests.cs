/*
 * Checks that a CallbackList filled from a template file calls methods on the right objects and
 * survives calls that fail. Raiser holds the list, and Counter supplies one method that counts and
 * one that throws. The template stores its calls as a target reference plus a method name; the
 * test instantiates a copy, adds a listener in code, and invokes the list on the copy.
 */
namespace Engine.Tests.Content;

public sealed class Counter : Behaviour
{
    public int Calls;
    public void Bump() => Calls++;
    public void Fail() => throw new InvalidOperationException("boom");
}

public sealed class Raiser : Behaviour
{
    public CallbackList OnGrab = new();
}

public sealed class CallbackListTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Stored_calls_from_content_run_in_order_on_each_copy_and_a_failing_or_unknown_one_is_logged_without_stopping_the_rest()
    {
        _f.Write("templates/grab", """
        {
          "$template": {
            "name": "Grab",
            "components": [
              { "$type": "Engine.Tests.Content.Raiser",
                "OnGrab": { "_calls": [
                  { "_target": { "$ref": "Grab/Box", "component": 0 }, "_method": "Fail" },
                  { "_target": { "$ref": "Grab/Box", "component": 0 }, "_method": "Missing" },
                  { "_target": { "$ref": "Grab/Box", "component": 0 }, "_method": "Bump" }
                ] } }
            ],
            "children": [ { "name": "Box", "components": [ { "$type": "Engine.Tests.Content.Counter" } ] } ]
          }
        }
        """);
        var template = _f.Content.LoadTemplate("templates/grab")!;
        var copy = EngineObject.Instantiate(template);
        var raiser = copy.GetComponent<Raiser>()!;
        var counter = copy.Transform.GetChild(0).GameObject.GetComponent<Counter>()!;
        int listened = 0;
        raiser.OnGrab.AddListener(() => listened++);

        Assert.Empty(_f.Problems());
        raiser.OnGrab.Invoke();
        raiser.OnGrab.Invoke();

        // Bump is stored last, so two counts mean both invocations got past the throwing and the
        // unknown method.
        Assert.Equal(2, counter.Calls);
        Assert.Equal(2, listened);
        // The copy's stored targets must point at the copy's own child; a count here would mean
        // they still led to the template.
        Assert.Equal(0, template.Transform.GetChild(0).GameObject.GetComponent<Counter>()!.Calls);
        // The failure is logged per call, the unknown method once.
        Assert.Equal(3, _f.Log.Errors.Count());
        // With the stored target destroyed, the listener must still be reached, taking its count
        // from 2 to 3.
        EngineObject.Destroy(counter);
        raiser.OnGrab.Invoke();
        Assert.Equal(3, listened);
    }
}
