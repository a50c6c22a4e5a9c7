/*
 * Checks the by-name event bus in its untyped form and in the generic form, where the type
 * argument picks one of several typed buses. Each test opens a GameTestRuntime first and only then
 * reads EventManager.Instance, because the bus belongs to the current runtime. Listeners write
 * into a local list, so one comparison covers who was called, how often and in what order. The two
 * generic assert helpers hold the shared steps, and the theory tables supply a type argument and
 * payload for each run.
 */
namespace Velmora.Game.Tests.Core;

using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Physics;
using Velmora.Game.Core;
using Velmora.Game.Tests.Support;
using static Velmora.Game.Core.EventManager;

public class EventManagerTests
{
    private const string Name = "Event_Test";

    /// <summary>
    /// Records calls through instance methods, so a test can build a second delegate with the same
    /// target and method as the first.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Calls = new();
        public void First() => Calls.Add("first");
        public void Second() => Calls.Add("second");
    }

    [Fact]
    public void ARaiseCallsTheListenersInOrderAndAFreshDelegateRemovesTheEarlierOne()
    {
        using var t = new GameTestRuntime();
        EventManager bus = EventManager.Instance;
        var listener = new Listener();
        bus.StartListening(Name, listener.First);
        bus.StartListening(Name, listener.Second);

        bus.TriggerEvent(Name);
        // Two delegates are equal when target and method match, so a caller need not keep the
        // instance it subscribed with. If removal compared references, "first" would appear again
        // after the second raise.
        bus.StopListening(Name, new Action(listener.First));
        bus.TriggerEvent(Name);
        bus.StopListening(Name, listener.Second);
        bus.TriggerEvent(Name);

        // The first raise adds both entries, the second only "second", and the third nothing
        // because no listener is left.
        Assert.Equal(["first", "second", "second"], listener.Calls);
        // The name stays registered after its last listener has gone, so HasEvent does not tell
        // whether anyone is listening.
        Assert.True(bus.HasEvent(Name));
    }

    [Fact]
    public void NamesNobodySubscribedDoNothingAndLogNothing()
    {
        using var t = new GameTestRuntime();
        EventManager bus = EventManager.Instance;
        var listener = new Listener();
        // Differs from Name only in case. The listener stays silent below, which shows that event
        // names are case-sensitive.
        bus.StartListening("event_test", listener.First);

        bus.TriggerEvent(Name);
        bus.StopListening(Name, listener.First);
        bus.TriggerEvent<int>(Name, 1);

        Assert.Empty(listener.Calls);
        // Raising or unsubscribing an unknown name must not register it as a side effect.
        Assert.False(bus.HasEvent(Name));
        Assert.Empty(t.Messages);
    }

    [Fact]
    public void AListenerMayChangeTheListenersAndRaiseWhileItIsCalled()
    {
        using var t = new GameTestRuntime();
        EventManager bus = EventManager.Instance;
        var calls = new List<string>();
        void Nested() => calls.Add("nested");
        // Removes itself and raises a second event while its own event is still being delivered.
        // Delivery must survive both, or "after" would be skipped or the raise would fail.
        void SelfRemoving()
        {
            calls.Add("self-removing");
            bus.StopListening(Name, SelfRemoving);
            bus.TriggerEvent("Event_Nested");
        }
        bus.StartListening("Event_Nested", Nested);
        bus.StartListening(Name, SelfRemoving);
        bus.StartListening(Name, () => calls.Add("after"));

        bus.TriggerEvent(Name);
        bus.TriggerEvent(Name);

        // The first raise gives "self-removing", "nested" and "after", with the nested raise
        // finishing before the outer one moves on. The second gives only "after".
        Assert.Equal(["self-removing", "nested", "after", "after"], calls);
    }

    /// <summary>Subscribes through the generic call, raises through it and through the typed bus, and unsubscribes with a fresh delegate.</summary>
    private static void AssertForwardedTo<P, TBus, S>(P payload) where TBus : CustomEventManager<TBus, S>, new() where P : S
    {
        EventManager bus = EventManager.Instance;
        var received = new List<P>();
        // The method group makes a new delegate here and another at the StopListening call, so
        // removal again depends on delegate equality.
        bus.StartListening<P>(Name, received.Add);

        bus.TriggerEvent(Name, payload);
        // Raising on the typed bus directly proves that the generic subscription was stored there,
        // not in the untyped bus. It brings the count of received payloads to two.
        CustomEventManager<TBus, S>.Instance.TriggerEvent(Name, payload);
        bus.StopListening<P>(Name, received.Add);
        bus.TriggerEvent(Name, payload);

        Assert.Equal([payload, payload], received);
        Assert.False(bus.HasEvent(Name));
        // Since names outlive their listeners, the typed bus that took the subscription still
        // reports the name here. A count of one shows that no other typed bus was touched.
        var others = new[]
        {
            BoolEventManager.Instance.HasEvent(Name), IntEventManager.Instance.HasEvent(Name), FloatEventManager.Instance.HasEvent(Name),
            SceneObjectEventManager.Instance.HasEvent(Name), ObjectEventManager.Instance.HasEvent(Name),
        };
        Assert.Equal(1, others.Count(has => has));
    }

    /// <summary>
    /// Each row names the type argument, the bus expected to serve it and that bus's payload type.
    /// GameObject, Transform and Rigidbody share the scene object bus, while string goes to the
    /// object bus. The payloads are built inside the lambdas, so engine objects are created only
    /// once the test has opened its runtime.
    /// </summary>
    public static TheoryData<NamedCheck> Forwarding => new()
    {
        new NamedCheck("bool", () => AssertForwardedTo<bool, BoolEventManager, bool>(true)),
        new NamedCheck("int", () => AssertForwardedTo<int, IntEventManager, int>(-7)),
        new NamedCheck("float", () => AssertForwardedTo<float, FloatEventManager, float>(0.5f)),
        new NamedCheck("scene object", () => AssertForwardedTo<Object, SceneObjectEventManager, Object>(new GameObject("payload"))),
        new NamedCheck("game object", () => AssertForwardedTo<GameObject, SceneObjectEventManager, Object>(new GameObject("payload"))),
        new NamedCheck("transform", () => AssertForwardedTo<Transform, SceneObjectEventManager, Object>(new GameObject("payload").transform)),
        new NamedCheck("component", () => AssertForwardedTo<Rigidbody, SceneObjectEventManager, Object>(new GameObject("payload").AddComponent<Rigidbody>())),
        new NamedCheck("any object", () => AssertForwardedTo<object, ObjectEventManager, object>(new List<int>())),
        new NamedCheck("string", () => AssertForwardedTo<string, ObjectEventManager, object>("payload")),
    };

    [Theory]
    [MemberData(nameof(Forwarding))]
    public void GenericCallsGoToTheBusOfTheirTypeArgument(NamedCheck check)
    {
        using var t = new GameTestRuntime();
        check.Run();
    }

    [Fact]
    public void TheEscalatorEventReachesOnlyListenersOfTheObjectBus()
    {
        using var t = new GameTestRuntime();
        EventManager bus = EventManager.Instance;
        Transform exit = new GameObject("EscalatorExit").transform;
        var seen = new List<string>();
        bus.StartListening<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, o => seen.Add($"object:{((Transform)o).name}"));
        bus.StartListening<Object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, _ => seen.Add("scene object"));
        bus.StartListening(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, () => seen.Add("untyped"));

        // The payload is a Transform, but the type argument is object, and that alone selects the
        // bus. Raising it as Object would reach the "scene object" listener instead.
        bus.TriggerEvent<object>(EventNames.EVENT_ON_PLAYER_STUMBLED_ON_ESCALATOR, exit);

        Assert.Equal(["object:EscalatorExit"], seen);
    }

    [Fact]
    public void AListenerOfOneKindOfSceneObjectHearsOnlyPayloadsOfThatKind()
    {
        using var t = new GameTestRuntime();
        EventManager bus = EventManager.Instance;
        var body = new GameObject("Body");
        var seen = new List<string>();
        // These three listeners share one bus and one name, so the bus must filter by the
        // payload's kind for each of them.
        bus.StartListening<GameObject>(Name, go => seen.Add($"game object:{(go is null ? "none" : go.name)}"));
        bus.StartListening<Transform>(Name, tr => seen.Add($"transform:{(tr is null ? "none" : tr.name)}"));
        bus.StartListening<Object>(Name, o => seen.Add($"object:{(o is null ? "none" : o.name)}"));

        // The type argument is the base type here, yet the Transform listener hears it: filtering
        // looks at the payload itself, not at the type it was raised with.
        bus.TriggerEvent<Object>(Name, body.transform);
        bus.TriggerEvent(Name, body);
        bus.TriggerEvent<Transform>(Name, null!);

        // The transform reaches the Transform and Object listeners, and the game object reaches
        // the GameObject and Object listeners. Null has no kind to filter by and reaches all
        // three, so listeners must accept null.
        Assert.Equal(["transform:Body", "object:Body", "game object:Body", "object:Body", "game object:none", "transform:none", "object:none"], seen);
    }

    /// <summary>
    /// Expects subscribing, unsubscribing and raising to be refused with the same message, which
    /// carries the full name of the type argument.
    /// </summary>
    private static void AssertNotSupported<P>(P payload)
    {
        EventManager bus = EventManager.Instance;
        Action<P> listener = _ => { };
        string expected = typeof(P).FullName + " is not suported";

        Assert.Equal(expected, Assert.Throws<NotSupportedException>(() => bus.StartListening(Name, listener)).Message);
        Assert.Equal(expected, Assert.Throws<NotSupportedException>(() => bus.StopListening(Name, listener)).Message);
        Assert.Equal(expected, Assert.Throws<NotSupportedException>(() => bus.TriggerEvent(Name, payload)).Message);
        Assert.False(bus.HasEvent(Name));
        // Searches the live objects instead of reading ObjectEventManager.Instance, which could
        // itself create the bus. An empty result shows that a refused type does not fall back to
        // the object bus.
        Assert.Empty(Object.FindObjectsOfType<ObjectEventManager>());
    }

    /// <summary>
    /// Near misses of supported types: long is not narrowed to int, nor double to float.
    /// List&lt;int&gt; is refused under its own type, although the same list is accepted when
    /// raised as object.
    /// </summary>
    public static TheoryData<NamedCheck> Unsupported => new()
    {
        new NamedCheck("64-bit integer", () => AssertNotSupported(5L)),
        new NamedCheck("double", () => AssertNotSupported(0.5)),
        new NamedCheck("a list, not an engine object", () => AssertNotSupported(new List<int>())),
        new NamedCheck("a vector", () => AssertNotSupported(Vector3.one)),
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void AnyOtherTypeArgumentIsNotSupportedAndChangesNothing(NamedCheck check)
    {
        using var t = new GameTestRuntime();
        check.Run();
    }
}
