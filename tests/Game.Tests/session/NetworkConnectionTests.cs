/*
 * Checks how NetworkConnection hands network events to the game on the frame step, and how it
 * treats requests, push handlers and its log. ReportStateForTests and ReceivePushForTests only
 * queue their input; handlers run when Frames advances the step. One step runs request callbacks,
 * then the time-out event, then at most one push, then the drop event, so a test with several
 * pushes needs a frame for each. The last test covers address lookup through IPManager.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Net;
using Ombrel;

namespace Corvanta.Game.Tests.Session;

[Collection(SessionCollection.Name)]
public sealed class NetworkConnectionTests : SessionTestBase
{
    /// <summary>
    /// The input arrives in nearly the opposite order to the one expected, which shows that the
    /// step sets the order and not the arrival.
    /// </summary>
    [Fact]
    public void One_step_delivers_callbacks_then_state_events_then_one_push_then_the_drop()
    {
        var order = new List<string>();
        var answered = new ServerRequest(Connection, "r", new JsonObject(), reply =>
        {
            Assert.True(MainThread.IsMainThread);
            order.Add("callback:" + reply!["code"]);
        }, true);
        Connection.onReconnectTimeOut += () => order.Add("timeout");
        Connection.onDisconnected += () => order.Add("dropped");
        Connection.AddNotify("p", (NotifyDelegate)(d => order.Add("push:" + d!["n"])));

        // Everything arrives as the socket threads would deliver it, before the frame.
        Connection.ReportStateForTests(NetworkState.Disconnected);
        Connection.ReceivePushForTests("{\"route\":\"p\",\"data\":{\"n\":1}}");
        Connection.ReceivePushForTests("{\"route\":\"p\",\"data\":{\"n\":2}}");
        Connection.ReportStateForTests(NetworkState.Timeout);
        answered.SetResponse(JsonNode.Parse("{\"code\":200}")!.AsObject());
        // Nothing may run at the moment of delivery, because that can happen on a socket thread
        // while handlers expect the main thread.
        Assert.Empty(order);

        Frames();
        Assert.Equal(["callback:200", "timeout", "push:1", "dropped"], order);

        // The second push waited because a step takes just one from the queue. The frame after it
        // adds nothing, so no event is raised twice.
        Frames();
        Assert.Equal(["callback:200", "timeout", "push:1", "dropped", "push:2"], order);
        Frames();
        Assert.Equal(5, order.Count);
    }

    /// <summary>
    /// Object data goes to the object handlers. Other data that is present goes to the array
    /// handlers, as null unless it really is an array, so 5 and null both give "arr:none". An
    /// envelope without data, without a route or with an unknown route reaches nobody.
    /// </summary>
    [Theory]
    [InlineData("{\"route\":\"p\",\"data\":{\"a\":1}}", "obj")]
    [InlineData("{\"route\":\"p\",\"data\":[1,2]}", "arr:2")]
    [InlineData("{\"route\":\"p\",\"data\":5}", "arr:none")]
    [InlineData("{\"route\":\"p\",\"data\":null}", "arr:none")]
    [InlineData("{\"route\":\"p\"}", "")]
    [InlineData("{\"data\":{\"a\":1}}", "")]
    [InlineData("{\"route\":\"q\",\"data\":{\"a\":1}}", "")]
    public void A_push_reaches_the_handlers_of_its_data_kind_only(string envelope, string expected)
    {
        var seen = new List<string>();
        Connection.AddNotify("p", (NotifyDelegate)(_ => seen.Add("obj")));
        Connection.AddNotify("p", (ArrayNotifyDelegate)(a => seen.Add(a is null ? "arr:none" : "arr:" + a.Count)));

        Connection.ReceivePushForTests(envelope);
        Frames(2);
        Assert.Equal(expected, string.Join(",", seen));
        // Pushes that no handler takes must leave the queue as well, or they would hold up later
        // ones.
        Assert.Equal(0, Connection.PendingPushes);
    }

    [Fact]
    public void Handlers_run_once_per_addition_and_removal_takes_the_last_occurrence()
    {
        var seen = new List<string>();
        // The delegates are kept in variables because removal has to be given an equal delegate; a
        // newly written lambda wouldn't match.
        NotifyDelegate a = _ => seen.Add("a");
        NotifyDelegate b = _ => seen.Add("b");
        Connection.AddNotify("p", a);
        Connection.AddNotify("p", b);
        Connection.AddNotify("p", a);
        Push("p");
        Assert.Equal(["a", "b", "a"], seen);

        seen.Clear();
        // From a, b, a the last a goes, leaving a, b; taking the first would leave b, a.
        Connection.RemoveNotify("p", a);
        Push("p");
        Assert.Equal(["a", "b"], seen);

        // Removing the last handler also removes the route's entry, and removing from a route
        // nobody registered does nothing.
        Connection.RemoveNotify("p", a);
        Connection.RemoveNotify("p", b);
        Assert.False(Connection.objDelegates.ContainsKey("p"));
        Connection.RemoveNotify("nobody", a);
    }

    /// <summary>
    /// A plain call of a multicast delegate stops at the first exception, so the handlers have to
    /// be called one by one. The drop was reported before the push, yet "second" comes first
    /// because a step handles its push before the drop.
    /// </summary>
    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var seen = new List<string>();
        Connection.AddNotify("p", (NotifyDelegate)(_ => throw new InvalidOperationException("boom")));
        Connection.AddNotify("p", (NotifyDelegate)(_ => seen.Add("second")));
        Connection.onDisconnected += () => throw new InvalidOperationException("listener boom");
        Connection.onDisconnected += () => seen.Add("dropped");
        Connection.ReportStateForTests(NetworkState.Disconnected);

        Push("p");
        Assert.Equal(["second", "dropped"], seen);
        Assert.True(Logs.Contains(LogLevel.Error, "a handler of the push p"));
    }

    [Fact]
    public void Disconnect_fails_the_queued_requests_and_silences_what_follows()
    {
        // There is no connection, so both requests wait in the queue instead of completing.
        var r1 = Connection.Request("a", null);
        var r2 = Connection.Request("b", new JsonObject { ["x"] = 1 });
        Assert.False(r1.isDone);
        Assert.Equal(2, Connection.QueuedRequests.Length);

        var heard = new List<string>();
        Connection.onDisconnected += () => heard.Add("old drop");
        Connection.onReconnectTimeOut += () => heard.Add("old timeout");
        Connection.Disconnect();

        // Code 500 with a null error marks a request given up by Disconnect; a send that fails
        // also ends with 500 but carries an error text.
        Assert.All([r1, r2], r => Assert.True(r.isDone && r.code == 500 && r.error is null));
        Assert.Empty(Connection.QueuedRequests);
        Assert.Equal(ConnectionState.NotConnect, Connection.connState);

        // The disconnect's own report raised nothing; listeners added later hear the next attempt's time-out.
        Connection.onReconnectTimeOut += () => heard.Add("new timeout");
        // This time-out would also reach the old listener if Disconnect had kept it, so the single
        // entry shows that it was dropped.
        Connection.ReportStateForTests(NetworkState.Timeout);
        Frames();
        Assert.Equal(["new timeout"], heard);
    }

    /// <summary>
    /// A drop reported while Connectinged is true is swallowed, not saved for later. The two later
    /// reports fall into one frame and count once; the second frame shows that neither is left
    /// over.
    /// </summary>
    [Fact]
    public void A_drop_while_connecting_raises_nothing_and_drops_of_one_frame_raise_once()
    {
        var drops = 0;
        Connection.onDisconnected += () => drops++;
        Connection.Connectinged = true;
        Connection.ReportStateForTests(NetworkState.Disconnected);
        Frames();
        Assert.Equal(0, drops);

        Connection.Connectinged = false;
        Connection.ReportStateForTests(NetworkState.Disconnected);
        Connection.ReportStateForTests(NetworkState.Disconnected);
        Frames(2);
        Assert.Equal(1, drops);
    }

    /// <summary>
    /// The first text is valid JSON of the wrong kind and the second doesn't parse; both must throw
    /// exactly ArgumentException, as Assert.Throws doesn't accept a subclass. Nothing may be queued
    /// by then. A null text becomes {}, not a null message.
    /// </summary>
    [Fact]
    public void RequestByJsonStr_refuses_what_is_not_an_object_and_sends_an_empty_object_for_none()
    {
        Assert.Throws<ArgumentException>(() => Connection.RequestByJsonStr("r", "[1,2]"));
        Assert.Throws<ArgumentException>(() => Connection.RequestByJsonStr("r", "{oops"));
        Assert.Empty(Connection.QueuedRequests);

        var req = Connection.RequestByJsonStr("r", null);
        Assert.Equal("{}", req.msg!.ToJsonString());
        Assert.Same(req, Connection.QueuedRequests.Single());
    }

    [Fact]
    public void Secret_values_never_reach_the_request_log()
    {
        // Scripts may write the state; a send to a client without a connection fails at once with 500.
        Connection.connState = ConnectionState.Connected;
        var req = Connection.Request("r", new JsonObject { ["token"] = "s3cret-tok", ["who"] = new JsonObject { ["phone"] = "13800001111" } });
        Connection.RequestByJsonStr("r", "{\"token\":\"s3cret-two\"}");

        // The request is finished without any frame having run, so the failure is recorded during
        // the call itself.
        Assert.True(req.isDone);
        Assert.Equal(500, req.code);
        Assert.False(string.IsNullOrEmpty(req.error));
        // The expected text stops before the nested object, so the phone value inside who is
        // covered by the last assertion, which searches the captured lines of every level.
        Assert.True(Logs.Contains(LogLevel.Debug, "[NetworkConnection]Request route:r msg:{\"token\":\"***\""));
        Assert.True(Logs.Contains(LogLevel.Debug, "RequestByJsonStr,route:r params:{\"token\":\"***\"}"));
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains("s3cret", StringComparison.Ordinal) || l.Message.Contains("13800001111", StringComparison.Ordinal));
    }

    [Fact]
    public void A_push_receiver_queues_its_object_pushes_until_it_stops()
    {
        Assert.Equal(-1, Connection.PingInterval);
        // The receiver listens as an object handler, which is why the array push [3] never enters
        // its queue.
        var receiver = Connection.GetNotifyReceiver("r");
        Push("r", "{\"n\":1}");
        Push("r", "[3]");
        Push("r", "{\"n\":2}");
        Assert.Equal(["{\"n\":1}", "{\"n\":2}"], receiver.queue.Select(q => q!.ToJsonString()));
        Assert.Equal("{\"n\":1}", receiver.DequeueOutString());

        // One object was still waiting after the single dequeue, so the empty queue shows that
        // stopping discards what is left. Dequeuing from an empty queue gives an empty string, not
        // an exception.
        receiver.StopListen();
        Push("r", "{\"n\":3}");
        Assert.Empty(receiver.queue);
        Assert.Equal("", receiver.DequeueOutString());
        Assert.False(Connection.objDelegates.ContainsKey("r"));
    }

    [Fact]
    public void GetIP_returns_the_last_address_of_the_family()
    {
        // The network information is shared static state, so it is swapped for a fake and put back
        // in the finally block even when an assertion fails.
        var previous = NetworkInformation.current;
        var fake = new FakeNetworkInformation();
        NetworkInformation.current = fake;
        try
        {
            // With nothing to report the two families differ: IPv4 gives an empty string and IPv6
            // gives null, so callers have to handle both.
            Assert.Equal("", IPManager.GetIP(ADDRESSFAM.IPv4));
            Assert.Null(IPManager.GetIP(ADDRESSFAM.IPv6));
            fake.addresses.AddRange([System.Net.IPAddress.Parse("10.0.0.2"), System.Net.IPAddress.Parse("fe80::1"), System.Net.IPAddress.Parse("192.168.1.9")]);
            fake.supportsIPv6 = true;
            Assert.Equal("192.168.1.9", IPManager.GetIP(ADDRESSFAM.IPv4));
            Assert.Equal("fe80::1", IPManager.GetIP(ADDRESSFAM.IPv6));

            // Interface kind and state are not looked at: a loopback or down interface listed last still wins.
            fake.allAddresses.AddRange([System.Net.IPAddress.Parse("10.0.0.2"), System.Net.IPAddress.Parse("192.168.1.9"), System.Net.IPAddress.Parse("127.0.0.1")]);
            // The address expected now exists only in allAddresses, so that list decides the
            // answer once it is filled.
            Assert.Equal("127.0.0.1", IPManager.GetIP(ADDRESSFAM.IPv4));
        }
        finally
        {
            NetworkInformation.current = previous;
        }
    }

    /// <summary>
    /// The data is spliced in as raw JSON and must be valid. One frame delivers one push, so the
    /// queue should be empty beforehand, or an older push would be handled instead.
    /// </summary>
    private void Push(string route, string data = "{}")
    {
        Connection.ReceivePushForTests("{\"route\":\"" + route + "\",\"data\":" + data + "}");
        Frames();
    }
}
