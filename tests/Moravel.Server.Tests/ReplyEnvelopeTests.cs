/*
 * Checks that ReplyEnvelope.Compress gives the same result for a JsonNode as for its text, and
 * that Decompress restores that text.
 */
using System.Text.Json.Nodes;
using Moravel.Server.Functions;

namespace Moravel.Server.Tests;

public sealed class ReplyEnvelopeTests
{
    [Theory]
    [InlineData("""{"items":[],"success":true,"ts":1}""")]
    [InlineData("""{"name":"Ünïcødé <b>&amp;</b> \"quoted\" \\ line\nbreak +/=","emoji":"🙂","n":[1.5,-2,1e3]}""")]
    public void A_reply_compressed_from_its_document_reads_back_as_its_text_does(string json)
    {
        var node = JsonNode.Parse(json)!;

        var fromNode = ReplyEnvelope.Compress(node);

        // Compares the compressed forms themselves, not just what they decode to.
        Assert.Equal(ReplyEnvelope.Compress(node.ToJsonString()), fromNode);
        Assert.Equal(node.ToJsonString(), ReplyEnvelope.Decompress(fromNode, 1 << 20));
    }
}
