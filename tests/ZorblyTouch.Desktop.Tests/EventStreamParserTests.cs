using System.Text;
using ZorblyTouch.Desktop.Services;

namespace ZorblyTouch.Desktop.Tests;

public class EventStreamParserTests
{
    // the stream in the pieces it arrives in ("|" cuts), the events read ("type=data", ";" between)
    [Theory]
    [InlineData("event: put\ndata: 1\n\n", "put=1")]
    [InlineData("event: put\r|\ndata: 1\r|\n\r|\n", "put=1")]                          // CR LF cut in two
    [InlineData("event: put\rdata: 1\r\revent: patch\r\ndata: 2\r\n\r\n", "put=1;patch=2")]
    [InlineData("\uFEFFevent:put\ndata:a\ndata: b\n\n", "put=a\nb")]                   // a byte order mark, no space, two data lines
    [InlineData(": hello\n\nevent: keep-alive\ndata: null\n\nid: 7\nretry: 5\n\n", "keep-alive=null")]
    [InlineData("event: put\n\ndata: x\n\n", "other=x")]                               // an event without data is none; the type goes with it
    [InlineData("event: put\ndata: 1\n", "")]                                          // not ended yet
    [InlineData("event: sur|prise\nda|ta: {}\n|\n", "other={}")]
    public void Events_are_cut_out_however_the_bytes_arrive(string pieces, string expected)
    {
        var parser = new EventStreamParser(64, 64);
        var events = new List<ServerEvent>();
        foreach (var piece in pieces.Split('|')) Assert.Null(parser.Feed(Encoding.UTF8.GetBytes(piece), events));
        Assert.Equal(expected, string.Join(";", events.Select(e => e.Type + "=" + Encoding.UTF8.GetString(e.Data))));
    }

    [Theory]
    [InlineData("data: 123456789012345678901234567890\n", "a line over 32 bytes")]
    [InlineData("data: 1234567890\ndata: 1234567890\ndata: 1234567890\n", "an event over 32 bytes")]
    public void A_line_or_an_event_past_its_limit_ends_the_stream(string text, string why)
    {
        var parser = new EventStreamParser(32, 32);
        Assert.Equal(why, parser.Feed(Encoding.UTF8.GetBytes(text), []));
    }
}
