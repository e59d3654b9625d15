/*
 * Checks whom a UiEvent calls, in what order, with which value and at what cost. Code listeners
 * come in through AddListener, while bindings are added to the list that DataKinds.BindingsOf
 * returns and name a method of a Sink. Invoke then drives both, and the asserts read what the
 * listeners and the sink collected.
 */
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Core;

/// <summary>UI events raised as components raise them: from code listeners and scene-data bindings, some every frame.</summary>
public sealed class UiEventTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own engine,
    /// released by Dispose.
    /// </summary>
    readonly BareEngine mEngine = new();

    public void Dispose() => mEngine.Dispose();

    /// <summary>Takes what a bound event hands it.</summary>
    public sealed class Sink : Component
    {
        public readonly List<string> Got = new();

        public void Take(string value) => Got.Add(value);

        public void Ping() => Got.Add("ping");
    }

    /// <summary>
    /// Looks the method up by name, which finds only public ones, so Sink's methods must stay
    /// public.
    /// </summary>
    static UiEventBinding Bind(Sink sink, string method, bool hasConstant = false, object? constant = null) =>
        new(sink, typeof(Sink).GetMethod(method)!, hasConstant, constant);

    /// <summary>A listener that adds or removes another (in the first raise only) changes the next raise, not the one under way.</summary>
    [Theory]
    [InlineData(true, "a,b|a,b,late")]
    [InlineData(false, "a,b|a")]
    public void ListenersChangedWhileRaised_CountFromTheNextRaise(bool add, string expected)
    {
        var evt = new UiEvent<string>();
        var raise = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action<string> b = _ => raise.Add("b");
        var first = true;
        evt.AddListener(_ =>
        {
            raise.Add("a");
            if (first && add)
            {
                evt.AddListener(_ => raise.Add("late"));
            }
            else if (first)
            {
                // b is removed before its turn comes, yet the first raise still calls it: "a,b",
                // and only then "a".
                evt.RemoveListener(b);
            }
            first = false;
        });
        evt.AddListener(b);

        var heard = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            raise.Clear();
            evt.Invoke("x");
            heard.Add(string.Join(",", raise));
        }
        Assert.Equal(expected, string.Join("|", heard));
    }

    [Fact]
    public void Bindings_PassTheEventsValueOrTheirConstant_AndARaiseEveryFrameAllocatesNothing()
    {
        var sink = new SceneObject("Sink").AddComponent<Sink>();
        var valued = new UiEvent<string>();
        DataKinds.BindingsOf(valued).Add(Bind(sink, nameof(Sink.Take)));
        DataKinds.BindingsOf(valued).Add(Bind(sink, nameof(Sink.Take), true, "constant"));
        DataKinds.BindingsOf(valued).Add(Bind(sink, nameof(Sink.Ping)));
        var plain = new UiEvent();
        DataKinds.BindingsOf(plain).Add(Bind(sink, nameof(Sink.Take), true, "plain"));
        var counted = 0;
        valued.AddListener(_ => counted++);

        valued.Invoke("hit");
        plain.Invoke();
        Assert.Equal(["hit", "constant", "ping", "plain"], sink.Got);

        // Warm-up, so that anything allocated once on early raises is not counted below.
        for (var i = 0; i < 100; i++)
        {
            valued.Invoke("hit");
            plain.Invoke();
        }
        sink.Got.Clear();
        // Room for the 4 entries per round of the measured loop, so the list doesn't grow and
        // allocate there.
        sink.Got.Capacity = 4 * 1000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            valued.Invoke("hit");
            plain.Invoke();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(4000, sink.Got.Count);
        // 1 first raise, 100 of warm-up and 1000 measured; the plain event has no listener.
        Assert.Equal(1101, counted);
    }
}
