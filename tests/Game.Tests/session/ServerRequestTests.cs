/*
 * Tests how a server request turns a reply into its code, error text, data and optional typed
 * model. Most tests build a request without a connection and hand it a parsed reply directly,
 * through the helpers Reply and Typed, so no socket is involved. The threading test binds the main
 * thread to the test's own thread, replies from another thread and drains the main-thread queue to
 * see the result appear.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Game.Tests.Session;

public sealed class ServerRequestTests
{
    [Fact]
    public void An_object_reply_with_code_200_completes_ok()
    {
        var req = Reply("{\"code\":200,\"data\":{\"a\":1}}");
        Assert.True(req.isDone);
        Assert.False(req.keepWaiting);
        Assert.True(req.isOk);
        Assert.Equal(1, (int)req.jsonObj!["a"]!);
        Assert.Equal("{\"a\":1}", req.jsonStr);
        Assert.Null(req.error);
    }

    [Fact]
    public void A_failure_reply_keeps_its_text_and_no_data()
    {
        var req = Reply("{\"code\":500,\"err\":\"no room\"}");
        Assert.False(req.isOk);
        Assert.Equal(500, req.code);
        Assert.Equal("no room", req.error);
        Assert.Null(req.data);
        // The text forms of the data are empty strings on failure, while the data itself is null,
        // so callers can use the strings without a null check.
        Assert.Equal("", req.jsonStr);
        Assert.Equal("", req.jsonArrStr);
    }

    [Fact]
    public void An_array_reply_gives_the_list_with_non_objects_as_none()
    {
        var req = Reply("{\"code\":200,\"data\":[{\"a\":1},2,{\"b\":2}]}");
        Assert.Null(req.jsonObj);
        Assert.Equal("[{\"a\":1},2,{\"b\":2}]", req.jsonArrStr);
        Assert.Equal(3, req.jsonList.Count);
        // The number 2 is not an object, so its slot is null. Keeping the slot leaves the later
        // items at their positions in the reply: {"b":2} stays at index 2.
        Assert.Null(req.jsonList[1]);
        Assert.Equal(2, (int)req.jsonList[2]!["b"]!);
        // Data that is an object and not an array gives an empty list, not null.
        Assert.Empty(Reply("{\"code\":200,\"data\":{}}").jsonList);
    }

    /// <summary>
    /// Covers the conversion of the code: the string "200" counts as 200, 40000 lies above the
    /// 16-bit maximum of 32767 and becomes 0, unreadable or absent codes also become 0, and -3 fits
    /// and is kept. Only 200 is ok.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"200\"}", 200, true)]
    [InlineData("{\"code\":40000}", 0, false)]
    [InlineData("{\"code\":\"x\",\"err\":null}", 0, false)]
    [InlineData("{\"code\":-3}", -3, false)]
    [InlineData("{}", 0, false)]
    public void The_code_converts_within_16_bits_and_the_request_completes_anyway(string reply, int code, bool ok)
    {
        var req = Reply(reply);
        Assert.True(req.isDone);
        Assert.Equal(code, req.code);
        Assert.Equal(ok, req.isOk);
        Assert.Null(req.error);
    }

    [Fact]
    public void A_request_completes_once_and_a_missing_reply_is_a_failure()
    {
        var req = new ServerRequest(null, "r", null, null, true);
        // The null reply already completes the request as a failure with code 0. The two later
        // calls must change nothing, otherwise the code would read 200 or 501.
        req.SetResponse(null);
        req.SetResponse(JsonNode.Parse("{\"code\":200}")!.AsObject());
        req.SetError("late", 501);
        Assert.True(req.isDone);
        Assert.Equal(0, req.code);
        Assert.Null(req.error);
    }

    [Fact]
    public void A_typed_request_builds_its_model_only_from_an_ok_object()
    {
        var ok = Typed<ServerRequest<PlayerTitle>>("{\"code\":200,\"data\":{\"id\":3}}");
        Assert.Equal(3, ok.model!.id);

        Assert.Null(Typed<ServerRequest<PlayerTitle>>("{\"code\":201,\"data\":{\"id\":3}}").model);
        Assert.Null(Typed<ServerRequest<PlayerTitle>>("{\"code\":200,\"data\":[1]}").model);

        // The model's constructor throws. The request must still complete and stay ok with a null
        // model, or code waiting on it would never continue.
        var broken = Typed<ServerRequest<Unbuildable>>("{\"code\":200,\"data\":{}}");
        Assert.True(broken.isDone);
        Assert.True(broken.isOk);
        Assert.Null(broken.model);
    }

    [Fact]
    public void A_reply_from_the_socket_thread_is_stored_and_modelled_on_the_main_thread()
    {
        // Empties the queue of work left from earlier, then makes this thread the main one, so
        // Drain below runs only what the reply hands over.
        MainThread.Clear();
        MainThread.BindToCurrentThread();
        var req = new ThreadNoting(null, "r", null, null, true);

        var socketThread = new Thread(() => req.SetResponse(JsonNode.Parse("{\"code\":200,\"data\":{\"id\":3}}")!.AsObject()));
        socketThread.Start();
        Assert.True(socketThread.Join(TimeSpan.FromSeconds(10)));
        Assert.False(req.isDone); // nothing stored yet: the socket thread only handed it over
        Assert.Null(req.model);
        Assert.Null(req.respondedOnMainThread);

        // Runs the handed-over work on this thread; only now are the reply stored, the model built
        // and OnResponse called.
        MainThread.Drain();
        Assert.True(req.isDone);
        Assert.Equal(3, req.model!.id);
        Assert.True(req.respondedOnMainThread);
    }

    /// <summary>
    /// Notes which thread OnResponse runs on. The value stays null until then, which lets the test
    /// tell "not called yet" from "called on the wrong thread".
    /// </summary>
    private sealed class ThreadNoting : ServerRequest<PlayerTitle>
    {
        internal ThreadNoting(NetworkConnection? connection, string route, JsonObject? msg, Action<JsonObject?>? cb, bool waitResponse)
            : base(connection, route, msg, cb, waitResponse)
        {
        }

        public bool? respondedOnMainThread { get; private set; }

        protected override void OnResponse()
        {
            respondedOnMainThread = MainThread.IsMainThread;
            base.OnResponse();
        }
    }

    /// <summary>
    /// Answers a fresh request on the calling thread. The JSON must be an object at the top level,
    /// since AsObject throws for anything else.
    /// </summary>
    private static ServerRequest Reply(string json)
    {
        var req = new ServerRequest(null, "r", new JsonObject(), null, true);
        req.SetResponse(JsonNode.Parse(json)!.AsObject());
        return req;
    }

    private static T Typed<T>(string json)
        where T : ServerRequest
    {
        // Creates the closed generic type through its non-public constructor, which a type
        // parameter cannot call directly. The argument array must match that constructor's five
        // parameters in order; a changed signature fails here at run time, not at compile time.
        var req = (T)Activator.CreateInstance(typeof(T), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, null, [null, "r", null, null, true], null)!;
        req.SetResponse(JsonNode.Parse(json)!.AsObject());
        return req;
    }

    /// <summary>
    /// A model whose constructor refuses every object, used to make building the model fail after
    /// an otherwise good reply.
    /// </summary>
    public sealed class Unbuildable : JsonModel
    {
        public Unbuildable(JsonObject obj)
            : base(obj)
        {
            throw new InvalidOperationException("this record refuses every object");
        }
    }
}
