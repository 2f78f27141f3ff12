/*
 * Checks the wire format of packages, messages and handshake bodies in both directions. Encoded
 * bytes are compared with those of Reference, a second encoder kept in this class, and then
 * decoded again, either directly or through a PackageReader fed in pieces. Malformed input must
 * surface as ProtocolException and as no other exception. The random tests use fixed seeds, so a
 * failing round can be repeated.
 */
using System.Text;

namespace Corvanta.Net.Tests;

public class CodecTests
{
    /// <summary>
    /// The code 0xABCD has two different bytes, so a swapped byte order would show up.
    /// </summary>
    private static readonly RouteDictionary Dict = new(new Dictionary<string, ushort>
    {
        ["connector.entryHandler.entry"] = 1,
        ["notify"] = 2,
        ["fish.mwarHandler.update"] = 0xABCD,
    });

    /// <summary>
    /// The ids sit on the edges where the encoding grows by a byte: 127 and 128, 16383 and 16384.
    /// The final flag says whether the route travels as a code, which happens only when it is in
    /// Dict and the message is not a Response.
    /// </summary>
    public static TheoryData<MessageType, uint, string, string, bool> MessageCases => new()
    {
        { MessageType.Request, 0, "fish.roomHandler.quickStart", "{}", false },
        { MessageType.Request, 127, "connector.entryHandler.entry", "{\"a\":1}", true },
        { MessageType.Request, 128, "fish.mwarHandler.update", "", true },
        { MessageType.Request, 16383, "房间.加入", "{\"名字\":\"玩家一号\"}", false },
        { MessageType.Request, 16384, "r", "[1,2,3]", false },
        { MessageType.Request, uint.MaxValue, "", "{}", false },
        { MessageType.Notify, 0, "notify", "{\"x\":\"中文\"}", true },
        { MessageType.Notify, 0, "chat.send", "", false },
        { MessageType.Response, 1, "", "{\"code\":200,\"data\":{}}", false },
        { MessageType.Response, 2_097_152, "", "", false },
        { MessageType.Response, uint.MaxValue, "", "{\"code\":500,\"err\":\"失败\"}", false },
        { MessageType.Push, 0, "notify", "{\"route\":\"player.update\",\"data\":{}}", true },
        { MessageType.Push, 0, "mwar.cmd", "{}", false },
    };

    [Theory]
    [MemberData(nameof(MessageCases))]
    public void Message_round_trips_and_matches_the_wire_layout(MessageType type, uint id, string route, string body, bool compressed)
    {
        var bytes = MessageCodec.Encode(type, id, route, Encoding.UTF8.GetBytes(body), Dict);
        Assert.Equal(Reference.EncodeMessage(type, id, route, Encoding.UTF8.GetBytes(body), Dict), bytes);
        // The first byte holds the compression flag in bit 0 and the type above it, so type 3 with
        // a route code starts with 3 * 2 + 1 = 7.
        Assert.Equal(compressed, (bytes[0] & 1) == 1);
        Assert.Equal((int)type, bytes[0] >> 1);

        var message = MessageCodec.Decode(bytes, Dict);
        Assert.Equal(type, message.Type);
        // Only requests and responses carry an id on the wire, and responses carry no route, so
        // the decoder reports 0 and an empty string for what was never sent.
        Assert.Equal(type is MessageType.Request or MessageType.Response ? id : 0u, message.Id);
        Assert.Equal(type == MessageType.Response ? "" : route, message.Route);
        Assert.Equal(body, message.BodyText);
    }

    [Theory]
    [InlineData(127u, new byte[] { 0x7F })]
    [InlineData(128u, new byte[] { 0x80, 0x01 })]
    [InlineData(16383u, new byte[] { 0xFF, 0x7F })]
    [InlineData(16384u, new byte[] { 0x80, 0x80, 0x01 })]
    [InlineData(uint.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    public void Ids_are_base128_low_bits_first(uint id, byte[] varint)
    {
        // With no route and no body, a Response is just its head byte and the id. For 128 the low
        // seven bits are 0, written as 0x80 with the continuation bit set, followed by the
        // remaining 1.
        var bytes = MessageCodec.Encode(MessageType.Response, id, "", ReadOnlySpan<byte>.Empty, null);
        Assert.Equal([(byte)(2 << 1), .. varint], bytes);
    }

    [Fact]
    public void Every_package_kind_round_trips_through_the_reader_byte_by_byte()
    {
        // The mix covers empty bodies, which are complete as soon as their header is, and one of
        // 70,000 bytes, whose length fills all three length bytes: 1 * 65536 + 17 * 256 + 112.
        var packages = new (PackageType Type, byte[] Body)[]
        {
            (PackageType.Handshake, HandshakeCodec.EncodeClientHello("1.2.3", "{}")),
            (PackageType.HandshakeAck, []),
            (PackageType.Heartbeat, []),
            (PackageType.Data, MessageCodec.Encode(MessageType.Push, 0, "notify", "{\"k\":\"值\"}", Dict)),
            (PackageType.Kick, Encoding.UTF8.GetBytes("{\"reason\":\"kick\"}")),
            (PackageType.Data, new byte[70_000]),
        };
        var stream = packages.SelectMany(p => PackageCodec.Encode(p.Type, p.Body)).ToArray();
        Assert.Equal(packages.Sum(p => 4 + p.Body.Length), stream.Length);

        var reader = new PackageReader();
        var read = new List<(PackageType, byte[])>();
        foreach (byte b in stream)
        {
            // Feeding single bytes stops the reader at every possible point inside a header or
            // body; TryRead must answer false there and keep what it has so far.
            reader.Feed([b]);
            while (reader.TryRead(out var type, out var body))
            {
                // The body is copied out before the reader is used again, so the check does not
                // depend on how long that memory stays valid.
                read.Add((type, body.ToArray()));
            }
        }

        Assert.Equal(packages.Length, read.Count);
        for (int i = 0; i < packages.Length; i++)
        {
            Assert.Equal(packages[i].Type, read[i].Item1);
            Assert.Equal(packages[i].Body, read[i].Item2);
        }
    }

    /// <summary>
    /// The length 0x0101 is 257, one over the limit of 256. Only four bytes follow the bad header,
    /// so the error has to come from the header itself and cannot wait for the announced body.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 }, "type 0")]
    [InlineData(new byte[] { 6, 0, 0, 0 }, "type 6")]
    [InlineData(new byte[] { 4, 0, 0x01, 0x01 }, "exceeds")]
    [InlineData(new byte[] { 4, 0xFF, 0xFF, 0xFF }, "exceeds")]
    public void Reader_faults_on_a_bad_header_after_yielding_the_good_packages_before_it(byte[] badHeader, string expected)
    {
        var reader = new PackageReader(maxBodyLength: 256);
        reader.Feed([.. PackageCodec.Encode(PackageType.Heartbeat), .. badHeader, .. PackageCodec.Encode(PackageType.Heartbeat)]);

        Assert.True(reader.TryRead(out var type, out _));
        Assert.Equal(PackageType.Heartbeat, type);
        var e = Assert.Throws<ProtocolException>(() => reader.TryRead(out _, out _));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.True(reader.IsFaulted);
        // The fault is permanent: the reader still takes bytes, but a well-formed package fed
        // afterwards is not read, because the package boundaries can no longer be known.
        reader.Feed(PackageCodec.Encode(PackageType.Heartbeat));
        Assert.Throws<ProtocolException>(() => reader.TryRead(out _, out _));
    }

    [Fact]
    public void Reader_accepts_a_body_exactly_at_the_limit()
    {
        // The limit is inclusive: 300 bytes pass with a maximum of 300.
        var reader = new PackageReader(maxBodyLength: 300);
        reader.Feed(PackageCodec.Encode(PackageType.Data, new byte[300]));
        Assert.True(reader.TryRead(out _, out var body));
        Assert.Equal(300, body.Length);
    }

    [Fact]
    public void Reader_stores_a_body_as_it_arrives_not_at_its_announced_length()
    {
        const int Announced = 1024 * 1024;
        var reader = new PackageReader(maxBodyLength: Announced);
        // Built before the allocation count starts, so its megabyte is not charged to the reader.
        // The byte pattern repeats every 256 and the chunk size used below is no multiple of that,
        // so a lost or swapped chunk would change the content.
        var package = PackageCodec.Encode(PackageType.Data, Enumerable.Range(0, Announced).Select(i => (byte)i).ToArray());

        // A header announcing 1 MiB and a few bytes of it cost a small buffer, not the announced megabyte.
        var before = GC.GetAllocatedBytesForCurrentThread();
        reader.Feed(package.AsSpan(0, PackageCodec.HeaderLength + 10));
        // The counter covers this thread only, which is enough because Feed does its work on the
        // calling thread. Reserving the announced length at once would add over 1,000,000 bytes
        // and fail the 64 KiB bound.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
        Assert.False(reader.TryRead(out _, out _));

        // The rest in uneven chunks still gives the whole body, byte for byte.
        for (var at = PackageCodec.HeaderLength + 10; at < package.Length; at += 7001)
        {
            // After the first 10 body bytes, 1,048,566 remain: 149 full chunks of 7001 and a last
            // one of 5417, which Math.Min cuts to size.
            reader.Feed(package.AsSpan(at, Math.Min(7001, package.Length - at)));
        }

        Assert.True(reader.TryRead(out var type, out var body));
        Assert.Equal(PackageType.Data, type);
        Assert.Equal(package.AsSpan(PackageCodec.HeaderLength).ToArray(), body.ToArray());
    }

    /// <summary>
    /// Ordered by how far decoding gets. 0x10 sets a bit above the type bits, and 4 &lt;&lt; 1 is a
    /// type past the last one. 0x80 promises another id byte that never comes, and a fifth id byte
    /// of 0x1F would need 33 bits. A route announced as 5 bytes has only one, and 0xC3 must be
    /// followed by a continuation byte, which 0x28 is not. The last two hold half a route code and
    /// code 0x63, which Dict lacks.
    /// </summary>
    public static TheoryData<byte[], string> BadMessages => new()
    {
        { [], "Empty" },
        { [0x10], "flag" },
        { [4 << 1], "type" },
        { [(2 << 1) | 1, 1], "response" },
        { [0], "inside its id" },
        { [0, 0x80], "inside its id" },
        { [0, 0xFF, 0xFF, 0xFF, 0xFF, 0x1F], "32 bits" },
        { [0, 1], "route length" },
        { [0, 1, 5, (byte)'a'], "inside its route" },
        { [0, 1, 2, 0xC3, 0x28], "UTF-8" },
        { [1 | (3 << 1), 0x00], "route code" },
        { [1 | (3 << 1), 0x00, 0x63], "not in the handshake dictionary" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void Malformed_messages_raise_the_codec_error(byte[] data, string expected)
    {
        var e = Assert.Throws<ProtocolException>(() => MessageCodec.Decode(data, Dict));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_compressed_route_without_a_dictionary_is_malformed()
    {
        // The route travels only as its code here, so a decoder without the dictionary cannot
        // recover the name; encoding with null writes the name out as text.
        var bytes = MessageCodec.Encode(MessageType.Push, 0, "notify", "{}", Dict);
        Assert.Throws<ProtocolException>(() => MessageCodec.Decode(bytes, null));
        var plain = MessageCodec.Encode(MessageType.Push, 0, "notify", "{}", null);
        Assert.Equal("notify", MessageCodec.Decode(plain, null).Route);
    }

    [Fact]
    public void Encode_refuses_a_text_route_over_255_bytes_but_takes_one_at_255()
    {
        string at = new('a', 255);
        Assert.Equal(at, MessageCodec.Decode(MessageCodec.Encode(MessageType.Notify, 0, at, "{}", null), null).Route);
        // The limit counts UTF-8 bytes, not characters, because the length is stored in one byte:
        // 86 characters of three bytes make 258.
        Assert.Throws<ArgumentException>(() => MessageCodec.Encode(MessageType.Notify, 0, new string('中', 86), "{}", null));
    }

    [Fact]
    public void Handshake_bodies_round_trip()
    {
        var hello = HandshakeCodec.ParseClientHello(HandshakeCodec.EncodeClientHello("2.0", "{\"uid\":\"张三\"}"));
        // The caller passes only the version and the user JSON; the encoder supplies "dotnet"
        // itself.
        Assert.Equal(new ClientHello("dotnet", "2.0", "{\"uid\":\"张三\"}"), hello);

        var answer = HandshakeCodec.ParseServerAnswer(HandshakeCodec.EncodeServerAnswer(200, 5, Dict, "{\"pingInterval\":2500}"));
        Assert.Equal(200, answer.Code);
        Assert.Equal(TimeSpan.FromSeconds(5), answer.Heartbeat);
        // Sorted on both sides, since the order in which the codes are listed carries no meaning.
        Assert.Equal(Dict.Codes.OrderBy(p => p.Key), answer.Routes.Codes.OrderBy(p => p.Key));
        Assert.Equal("{\"pingInterval\":2500}", answer.UserJson);

        // Only the code is mandatory: a missing heartbeat reads as zero, missing routes as the
        // empty dictionary and missing user data as {}.
        var bare = HandshakeCodec.ParseServerAnswer(Encoding.UTF8.GetBytes("{\"code\":501}"));
        Assert.Equal(new ServerAnswer(501, TimeSpan.Zero, RouteDictionary.Empty, "{}"), bare);
    }

    /// <summary>
    /// Besides wrong JSON types, this covers values that parse but cannot be used: 70000 does not
    /// fit a 16-bit route code, and two routes sharing code 1 could not be told apart when
    /// decoding.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"code\":\"200\"}")]
    [InlineData("{\"code\":200.5}")]
    [InlineData("{\"code\":200,\"sys\":3}")]
    [InlineData("{\"code\":200,\"sys\":{\"heartbeat\":-1}}")]
    [InlineData("{\"code\":200,\"sys\":{\"heartbeat\":1e9}}")]
    [InlineData("{\"code\":200,\"sys\":{\"heartbeat\":\"5\"}}")]
    [InlineData("{\"code\":200,\"sys\":{\"dict\":[]}}")]
    [InlineData("{\"code\":200,\"sys\":{\"dict\":{\"a\":70000}}}")]
    [InlineData("{\"code\":200,\"sys\":{\"dict\":{\"a\":1,\"b\":1}}}")]
    [InlineData("{\"code\":200,\"user\":[1]}")]
    public void Malformed_server_answers_raise_the_codec_error(string json) =>
        Assert.Throws<ProtocolException>(() => HandshakeCodec.ParseServerAnswer(Encoding.UTF8.GetBytes(json)));

    [Fact]
    public void Seeded_random_operations_match_the_reference_codec()
    {
        var rng = new Random(20240611);
        string[] routes = ["connector.entryHandler.entry", "notify", "fish.mwarHandler.update", "a", "", "大厅.排行", new string('x', 255)];
        // Both sides of the points where the id gains a byte: 2^7, 2^14, 2^21 and 2^28, plus the
        // two ends of the range.
        uint[] ids = [0, 1, 127, 128, 16383, 16384, 2_097_151, 2_097_152, 268_435_455, 268_435_456, uint.MaxValue];

        for (int round = 0; round < 300; round++)
        {
            var sent = new List<(MessageType Type, uint Id, string Route, byte[] Body)>();
            var stream = new List<byte>();
            int count = rng.Next(1, 12);
            for (int i = 0; i < count; i++)
            {
                var type = (MessageType)rng.Next(4);
                // About a third of the ids come from the edge list; the rest are spread over all
                // 32-bit values, as the upper bound is exclusive.
                uint id = rng.Next(3) == 0 ? ids[rng.Next(ids.Length)] : (uint)rng.NextInt64(0, 1L << 32);
                string route = routes[rng.Next(routes.Length)];
                var body = new byte[rng.Next(3) == 0 ? 0 : rng.Next(1, 600)];
                rng.NextBytes(body);
                // Encoding uses the dictionary about half the time, but decoding below is always
                // given Dict, so plain-text routes must decode correctly beside coded ones.
                var dict = rng.Next(2) == 0 ? Dict : null;

                var message = MessageCodec.Encode(type, id, route, body, dict);
                Assert.Equal(Reference.EncodeMessage(type, id, route, body, dict), message);
                var data = MessageCodec.EncodeDataPackage(type, id, route, body, dict);
                Assert.Equal(Reference.EncodePackage(4, message), data);

                stream.AddRange(data);
                // Stores what the decoder should report, not what was passed in: ids and routes
                // that the type does not send become 0 and an empty string.
                sent.Add((type, type is MessageType.Request or MessageType.Response ? id : 0, type == MessageType.Response ? "" : route, body));
            }

            var reader = new PackageReader();
            var bytes = stream.ToArray();
            var received = new List<Message>();
            for (int pos = 0; pos < bytes.Length;)
            {
                // Chunks of 1 to 899 bytes ignore package borders, so one Feed may end inside a
                // header or complete several packages. The inner loop therefore reads until
                // nothing whole is left.
                int n = Math.Min(bytes.Length - pos, rng.Next(1, 900));
                reader.Feed(bytes.AsSpan(pos, n));
                pos += n;
                while (reader.TryRead(out var type, out var body))
                {
                    Assert.Equal(PackageType.Data, type);
                    received.Add(MessageCodec.Decode(body.Span, Dict));
                }
            }

            Assert.Equal(sent.Count, received.Count);
            for (int i = 0; i < sent.Count; i++)
            {
                Assert.Equal(sent[i].Type, received[i].Type);
                Assert.Equal(sent[i].Id, received[i].Id);
                Assert.Equal(sent[i].Route, received[i].Route);
                Assert.Equal(sent[i].Body, received[i].Body.ToArray());
            }
        }
    }

    [Fact]
    public void Fuzzed_frames_raise_nothing_but_the_codec_error()
    {
        var rng = new Random(7);
        var valid = new List<byte[]>
        {
            MessageCodec.EncodeDataPackage(MessageType.Request, 300, "connector.entryHandler.entry", "{\"a\":1}"u8, Dict),
            MessageCodec.EncodeDataPackage(MessageType.Push, 0, "mwar.cmd", "{}"u8, null),
            MessageCodec.EncodeDataPackage(MessageType.Response, uint.MaxValue, "", "{}"u8, null),
            PackageCodec.Encode(PackageType.Handshake, HandshakeCodec.EncodeServerAnswer(200, 3, Dict, "{}")),
            PackageCodec.Encode(PackageType.Heartbeat),
        };

        for (int i = 0; i < 100_000; i++)
        {
            byte[] frame;
            if (i % 2 == 0)
            {
                frame = new byte[rng.Next(0, 48)];
                rng.NextBytes(frame);
                if (frame.Length > 0 && rng.Next(2) == 0)
                {
                    // A first byte of 0 to 7 lets more random frames past the type check and into
                    // the length and body handling.
                    frame[0] = (byte)rng.Next(0, 8);
                }
            }
            else
            {
                var source = valid[rng.Next(valid.Count)];
                // Slicing an array makes a new one, so the bit flipped below never damages the
                // shared sample. The cut may keep nothing, a part or the whole frame.
                frame = source[..rng.Next(0, source.Length + 1)];
                if (frame.Length > 0 && rng.Next(2) == 0)
                {
                    frame[rng.Next(frame.Length)] ^= (byte)(1 << rng.Next(8));
                }
            }

            Survives(() =>
            {
                var reader = new PackageReader(maxBodyLength: 1024);
                reader.Feed(frame);
                while (reader.TryRead(out var type, out var body))
                {
                    if (type == PackageType.Data)
                    {
                        MessageCodec.Decode(body.Span, Dict);
                    }
                }
            });
            // Decodes the bytes behind the header directly, so the message decoder is exercised
            // even when the package reader would have refused the frame.
            Survives(() => MessageCodec.Decode(frame.Length > 4 ? frame.AsSpan(4) : frame, Dict));
            // A remainder of 1 only occurs for odd i, so the handshake parsers get frames derived
            // from valid ones, not pure noise.
            if (i % 10 == 1 && frame.Length > 4)
            {
                Survives(() => HandshakeCodec.ParseServerAnswer(frame.AsSpan(4)));
                Survives(() => HandshakeCodec.ParseClientHello(frame.AsSpan(4)));
            }
        }

        // Swallows the codec's own error only; an IndexOutOfRangeException, for example, escapes
        // and fails the test.
        static void Survives(Action decode)
        {
            try
            {
                decode();
            }
            catch (ProtocolException)
            {
            }
        }
    }

    /// <summary>A deliberately naive encoder, written from the wire description, to check the real one against.</summary>
    private static class Reference
    {
        public static byte[] EncodeMessage(MessageType type, uint id, string route, byte[] body, RouteDictionary? dict)
        {
            var bytes = new List<byte>();
            bool compressed = type != MessageType.Response && dict is not null && dict.Codes.ContainsKey(route);
            bytes.Add((byte)(((int)type * 2) + (compressed ? 1 : 0)));
            if (type is MessageType.Request or MessageType.Response)
            {
                // The loop body runs at least once, so id 0 still takes one byte. For 300 it
                // writes 300 % 128 + 128 = 172 and then 2.
                ulong v = id;
                do
                {
                    byte b = (byte)(v % 128);
                    v /= 128;
                    bytes.Add(v > 0 ? (byte)(b + 128) : b);
                }
                while (v > 0);
            }

            if (type != MessageType.Response)
            {
                if (compressed)
                {
                    int code = dict!.Codes[route];
                    // High byte first: 0xABCD is written as 0xAB, 0xCD.
                    bytes.Add((byte)(code / 256));
                    bytes.Add((byte)(code % 256));
                }
                else
                {
                    var text = Encoding.UTF8.GetBytes(route);
                    // The cast holds only up to 255 bytes, which the longest route used in these
                    // tests just reaches.
                    bytes.Add((byte)text.Length);
                    bytes.AddRange(text);
                }
            }

            bytes.AddRange(body);
            return [.. bytes];
        }

        /// <summary>
        /// The type is followed by a three-byte length, high byte first: 300 becomes 0, 1, 44.
        /// </summary>
        public static byte[] EncodePackage(int type, byte[] body) =>
            [(byte)type, (byte)(body.Length / 65536), (byte)(body.Length / 256 % 256), (byte)(body.Length % 256), .. body];
    }
}
