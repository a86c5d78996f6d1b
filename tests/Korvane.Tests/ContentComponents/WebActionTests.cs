/*
 * Checks the HttpRequest and GetWebData actions by letting state machines fetch from a FaultServer
 * that answers, fails or stalls as told. A test registers its reply with Serve or directly, builds
 * a machine with Http, WebData or its own JSON, and ticks the world until the machine reaches an
 * end state. It then reads the stored text and often the server's list of requests, which shows
 * whether and how the action asked. Replies have to be registered before the world ticks, because
 * that is when requests go out.
 */
using System.Text;
using Korvane.ContentComponents;
using Korvane.Engine;
using Korvane.Platform.Machines;

namespace Korvane.Tests.ContentComponents;

/// <summary>The web actions against a real server on this machine: answers, failures, limits and the addresses they build.</summary>
public sealed class WebActionTests : IDisposable
{
    private readonly ActionWorld _w = new();
    /// <summary>
    /// Each test case has its own server, so the request list starts empty and counts such as
    /// Single or Empty concern that case alone.
    /// </summary>
    private readonly FaultServer _server = new();

    /// <summary>
    /// Makes /ok available to each test. The body contains markup on purpose of the comparison: the
    /// text is expected back with its tags, not stripped.
    /// </summary>
    public WebActionTests() => _server.Reply("/ok", FaultReply.Ok("Hello, <b>world</b>"u8.ToArray(), "text/html"));

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// An empty answer makes Serve register nothing: /ok then uses the constructor's reply and
    /// /missing has none. DEF and ERR tell two outcomes apart: an empty body is a success that
    /// gives the default value, whereas a missing page, redirect, server error, stall or oversized
    /// body gives the error value.
    /// </summary>
    public static TheoryData<string, string, string, string> HttpCases => new()
    {
        // path, how the server answers it, the state reached, the text returned
        { "/ok", "", "Ok", "Hello, <b>world</b>" },
        { "/empty", "200 empty", "Ok", "DEF" },
        { "/missing", "", "Bad", "ERR" },
        { "/moved", "302", "Bad", "ERR" },
        { "/gone", "500", "Bad", "ERR" },
        { "/slow", "stall", "Bad", "ERR" },
        { "/big", "too big", "Bad", "ERR" },
        { "/limit", "1 MiB", "Ok", "1 MiB" },
    };

    [Theory]
    [MemberData(nameof(HttpCases))]
    public void An_http_request_gives_the_body_as_plain_text_or_the_error_text_for_any_failure(string path, string answer, string state, string returned)
    {
        Serve(path, answer);
        var machine = Http(_server.BaseUrl + path);

        // Waits for either end state, so a wrong outcome shows up in the assertion below and not
        // as a wait that runs out.
        _w.World.TickUntil(() => machine.ActiveStateName is "Ok" or "Bad", "the request done");

        Assert.Equal(state, machine.ActiveStateName);
        var text = machine.Variables.Find<string>("text")!.Value;
        // The large body is compared by its size, because a million characters would make the row
        // and a failure message unreadable: 1,048,576 / 1024 / 1024 gives "1 MiB".
        Assert.Equal(returned, returned == "1 MiB" ? $"{text.Length / 1024 / 1024} MiB" : text);
    }

    /// <summary>
    /// The rows cover other schemes and a text that is no address at all. The ftp row even points
    /// at this machine, so it is refused for its scheme and not for its host.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/ok")]
    [InlineData("javascript:alert(1)")]
    [InlineData("no address")]
    public void Only_http_and_https_addresses_are_fetched_anything_else_fails_without_a_request(string url)
    {
        using var log = new LogCapture();
        var machine = Http(url);

        // One tick is enough because the refusal does not wait for a network answer.
        _w.Tick();

        Assert.Equal("Bad", machine.ActiveStateName);
        Assert.Equal("ERR", machine.Variables.Find<string>("text")!.Value);
        Assert.True(log.Has(LogLevel.Warning, "only http and https addresses are fetched"));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void An_http_request_sends_its_start_event_and_without_an_address_just_finishes()
    {
        // The start event alone moves this machine on; it does not depend on the answer, so a
        // single tick must do.
        var started = _w.Machine($$$"""
            [{"name": "Run", "actions": [{"action": "HttpRequest", "urlVal": "{{{_server.BaseUrl}}}/ok", "startEvent": "started"}], "transitions": {"started": "Started"}},
             {"name": "Started"}]
            """);
        // An empty address is neither success nor failure. Both of those events have transitions
        // here, so reaching Finished shows that only FINISHED was sent.
        var empty = _w.Machine("""
            [{"name": "Run", "actions": [{"action": "HttpRequest", "urlVal": "", "failedEvent": "bad", "succeedEvent": "ok"}],
              "transitions": {"FINISHED": "Finished", "bad": "Bad", "ok": "Ok"}}, {"name": "Finished"}, {"name": "Bad"}, {"name": "Ok"}]
            """);

        _w.Tick();

        Assert.Equal("Started", started.ActiveStateName);
        Assert.Equal("Finished", empty.ActiveStateName);
    }

    [Fact]
    public void Leaving_the_state_stops_a_request_under_way()
    {
        Serve("/slow", "stall");
        // The variable starts as "untouched" because the state alone would not reveal a late
        // answer: Away has no transitions, so "ok" or "bad" could not move the machine, but a late
        // write would change the text.
        var machine = _w.Machine($$$"""
            [{"name": "Run", "actions": [{"action": "HttpRequest", "urlVal": "{{{_server.BaseUrl}}}/slow", "returnVal": {"var": "text"}, "succeedEvent": "ok", "failedEvent": "bad"}],
              "transitions": {"away": "Away", "ok": "Ok", "bad": "Bad"}},
             {"name": "Away"}, {"name": "Ok"}, {"name": "Bad"}]
            """, """[{"name": "text", "type": "string", "value": "untouched"}]""");

        // The state is left once the request has reached the server, however long that takes.
        _w.World.TickUntil(() => _server.Requests.Count > 0, "the request sent");
        machine.SendEvent("away");
        _w.World.TickUntil(() => machine.ActiveStateName == "Away", "the state left");
        // Further ticks give a request that was not stopped the chance to write its result before
        // the checks.
        _w.Tick(20);

        Assert.Equal("Away", machine.ActiveStateName);
        Assert.Equal("untouched", machine.Variables.Find<string>("text")!.Value);
    }

    [Fact]
    public void Web_text_asks_with_the_application_and_package_names_escaped_and_reads_the_entry_it_gets()
    {
        _server.Reply("/facts", FaultReply.Ok("""{"text": "Saturn has 146 moons.", "nextFact": 4}"""u8.ToArray(), "application/json"));
        // The source has no scheme, so the action has to add one for the request to reach the
        // server. The package name contains a space, an ampersand and a slash, which would change
        // the query if sent as they are.
        var machine = WebData($"127.0.0.1:{_server.Port}/facts", "Sky & Sea/2");

        _w.World.TickUntil(() => machine.ActiveStateName == "Done", "the text read");
        // Read before the second run, since Single throws as soon as the list holds two requests.
        var asked = _server.Requests.Single().Path;
        Again(machine);
        // The request count is part of the condition because Done is also the state the machine
        // was in before the event, so the state alone could not tell the second run from the
        // first.
        _w.World.TickUntil(() => machine.ActiveStateName == "Done" && _server.Requests.Count == 2, "the second text read");

        // In the query the space becomes %20, the ampersand %26 and the slash %2F. The first
        // request asks for number 0; the answer's nextFact is 4, so the second asks for 4.
        Assert.Equal("/facts?appName=korvane&packageName=Sky%20%26%20Sea%2F2&textNumber=0", asked);
        Assert.EndsWith("&textNumber=4", _server.Requests[1].Path, StringComparison.Ordinal);
        Assert.Equal("Saturn has 146 moons.", machine.Variables.Find<string>("fact")!.Value);
    }

    [Fact]
    public void A_list_of_texts_is_kept_and_read_entry_after_entry_without_asking_again()
    {
        // The nextFact values form a ring, 0 to 1 to 2 and back to 0, so the fourth read gives
        // "zero" again. One request for four reads shows that the list was kept.
        _server.Reply("/list", FaultReply.Ok("""
            [{"text": "zero", "nextFact": 1}, {"text": "one", "nextFact": 2}, {"text": "two", "nextFact": 0}]
            """u8.ToArray(), "application/json"));
        var machine = WebData($"{_server.BaseUrl}/list", "sky");
        var read = new List<string>();

        for (var run = 0; run < 4; run++)
        {
            _w.World.TickUntil(() => machine.ActiveStateName == "Done", "a text read");
            read.Add(machine.Variables.Find<string>("fact")!.Value);
            // Sends the machine back to Run for the next round; the action keeps its list and
            // position between visits to the state.
            Again(machine);
        }

        Assert.Equal(["zero", "one", "two", "zero"], read);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void A_random_list_never_shows_the_same_entry_twice_in_a_row()
    {
        // Each entry names itself as the next one. Following nextFact would therefore repeat one
        // entry forever, so a changing result can only come from the random choice.
        _server.Reply("/list", FaultReply.Ok("""
            [{"text": "a", "nextFact": 0}, {"text": "b", "nextFact": 1}, {"text": "c", "nextFact": 2}, {"text": "d", "nextFact": 3}]
            """u8.ToArray(), "application/json"));
        var machine = WebData($"{_server.BaseUrl}/list", "sky", randomize: true);
        var read = new List<string>();

        for (var run = 0; run < 30; run++)
        {
            _w.World.TickUntil(() => machine.ActiveStateName == "Done", "a text read");
            read.Add(machine.Variables.Find<string>("fact")!.Value);
            Again(machine);
        }

        // A random pick does not ask for a numbered text, so the query must lack that parameter.
        Assert.DoesNotContain("&textNumber=", _server.Requests.Single().Path, StringComparison.Ordinal);
        // Pairs each read with the one after it: a, b, c gives (a, b) and (b, c), and 30 reads
        // give 29 pairs.
        Assert.All(read.Zip(read.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // More than two different entries rules out a choice that merely swaps between two, which
        // would also pass the check for repeats.
        Assert.True(read.Distinct().Count() > 2);
    }

    /// <summary>
    /// Unlike HttpRequest, this action has no separate error outcome: a failed request, an empty
    /// body, broken JSON and JSON without a text member all end in Done with the default.
    /// </summary>
    [Theory]
    [InlineData("/missing", "")]
    [InlineData("/empty", "200 empty")]
    [InlineData("/junk", "junk")]
    [InlineData("/plain", "no entry")]
    [InlineData("/slow", "stall")]
    [InlineData("/big", "too big")]
    public void Web_text_that_fails_is_empty_or_does_not_read_gives_the_default_and_starts_again_from_the_first_entry(string path, string answer)
    {
        Serve(path, answer);
        var machine = WebData($"{_server.BaseUrl}{path}", "sky");

        _w.World.TickUntil(() => machine.ActiveStateName == "Done", "the text read");

        Assert.Equal("DEF", machine.Variables.Find<string>("fact")!.Value);
        // The action is the first one of the first state, Run. Its index must be 0 so that the
        // next run asks for the first entry again.
        Assert.Equal(0, ((GetWebData)machine.States[0].Actions[0]).NextIndex);
    }

    [Fact]
    public void Web_text_from_another_kind_of_address_gives_the_default_without_a_request()
    {
        var machine = WebData("file:///etc/passwd", "sky");

        _w.Tick();

        Assert.Equal("Done", machine.ActiveStateName);
        Assert.Equal("DEF", machine.Variables.Find<string>("fact")!.Value);
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Registers the reply named by a test row. An answer without a case, such as the empty one,
    /// leaves the server as it is.
    /// </summary>
    private void Serve(string path, string answer)
    {
        switch (answer)
        {
            case "200 empty":
                _server.Reply(path, FaultReply.Ok([]));
                break;
            case "302":
                _server.Reply(path, new FaultReply { Status = 302 });
                break;
            case "500":
                _server.Reply(path, FaultReply.Failing(500));
                break;
            case "stall":
                // Shortens the time limit for this world to one second, so that a stalled reply
                // fails soon. It has to be set before the request starts.
                WebActionLimits.Of(_w.World).TimeoutSeconds = 1f;
                // Announces a body of 100 bytes but stops after 10, so the request has begun to
                // receive data when the time runs out.
                _server.Reply(path, new FaultReply { Body = new byte[100], SendBytes = 10, Stall = true });
                break;
            case "too big":
                // One byte above 1 MiB, 1,048,577 in total, while the "1 MiB" case sends exactly
                // 1,048,576 and must pass. Each x takes one byte in UTF-8, so characters and bytes
                // agree.
                _server.Reply(path, FaultReply.Ok(Encoding.UTF8.GetBytes(new string('x', (1 << 20) + 1))));
                break;
            case "1 MiB":
                _server.Reply(path, FaultReply.Ok(Encoding.UTF8.GetBytes(new string('x', 1 << 20))));
                break;
            case "junk":
                _server.Reply(path, FaultReply.Ok("{not json"u8.ToArray()));
                break;
            case "no entry":
                _server.Reply(path, FaultReply.Ok("""{"fact": "no text member"}"""u8.ToArray()));
                break;
        }
    }

    /// <summary>
    /// Serializing the address yields a quoted and escaped JSON string, which is why the template
    /// has no quotes around it. The error and default texts differ so that a test can see which one
    /// was used.
    /// </summary>
    private StateMachine Http(string url) => _w.Machine($$$"""
        [{"name": "Run", "actions": [{"action": "HttpRequest", "urlVal": {{{System.Text.Json.JsonSerializer.Serialize(url)}}}, "errorVal": "ERR", "defaultVal": "DEF",
                                      "returnVal": {"var": "text"}, "succeedEvent": "ok", "failedEvent": "bad"}],
          "transitions": {"ok": "Ok", "bad": "Bad"}},
         {"name": "Ok"}, {"name": "Bad"}]
        """, """[{"name": "text", "type": "string"}]""");

    /// <summary>
    /// FINISHED leads to Done and "again" leads back to Run, so one machine can run the same action
    /// repeatedly and show what it remembers.
    /// </summary>
    private StateMachine WebData(string source, string package, bool randomize = false) => _w.Machine($$$"""
        [{"name": "Run", "actions": [{"action": "GetWebData", "sourceURL": {{{System.Text.Json.JsonSerializer.Serialize(source)}}}, "augmentationName": {{{System.Text.Json.JsonSerializer.Serialize(package)}}},
                                      "randomizeResult": {{{(randomize ? "true" : "false")}}}, "returnVal": {"var": "fact"}, "defaultVal": "DEF"}],
          "transitions": {"FINISHED": "Done"}},
         {"name": "Done", "transitions": {"again": "Run"}}]
        """, """[{"name": "fact", "type": "string"}]""");

    /// <summary>
    /// Has an effect only in Done, the one state with a transition for this event, so callers wait
    /// for Done first.
    /// </summary>
    private static void Again(StateMachine machine) => machine.SendEvent("again");
}
