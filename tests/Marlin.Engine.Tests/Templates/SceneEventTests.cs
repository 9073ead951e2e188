/*
 * Checks events whose listeners are listed in a template: how they are bound to nodes, called,
 * copied and written back. The Page text gives a Countdown one event whose listeners act on a Sink
 * and a Banner, and the tests invoke Done and read what those two recorded. A listener that is
 * well formed but does not fit its target is logged and dropped, while malformed JSON stops the
 * parse with an exception. Errors collects the logged lines, so tests that expect a clean run
 * check that it is empty.
 */
namespace Marlin.Engine.Tests.Templates;

public class SceneEventTests : EngineTestBase
{
    public enum Mood
    {
        Calm,
        Cross,
    }

    public sealed class Countdown : Component
    {
        public SceneEvent Done = new();
    }

    /// <summary>
    /// Offers one member for each kind of listener under test and records the calls in Seen, so
    /// both the order and the converted arguments can be compared.
    /// </summary>
    public sealed class Sink : Component
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// A property, although the page names it under "method": such a listener assigns its
        /// argument to it.
        /// </summary>
        public string Text { get; set; } = string.Empty;

        public void Ping() => Seen.Add("ping");

        public void Count(int n) => Seen.Add("count " + n);

        public void Scale(float f) => Seen.Add("scale " + f);

        public void Feel(Mood mood) => Seen.Add("feel " + mood);

        /// <summary>
        /// Throws so that a test can show the later listeners still run.
        /// </summary>
        public void Fail() => throw new InvalidOperationException("listener failed");

        /// <summary>
        /// Returns a value, and for that reason is not accepted as a listener: the refusal reads as
        /// if the method did not exist.
        /// </summary>
        public int Answer() => 42;
    }

    /// <summary>
    /// The order of the seven listeners matters. Ping is first because a test swaps it out by its
    /// exact text, and Fail is second so that five others follow it. The last entry names no
    /// component, so its method belongs to the node itself.
    /// </summary>
    private const string Page = """
        { "name": "Page",
          "components": [ { "type": "Countdown", "fields": { "Done": [
              { "target": "Page/Sink", "component": "Sink", "method": "Ping" },
              { "target": "Page/Sink", "component": "Sink", "method": "Fail" },
              { "target": "Page/Sink", "component": "Sink", "method": "Count", "argument": 3 },
              { "target": "Page/Sink", "component": "Sink", "method": "Scale", "argument": 0.5 },
              { "target": "Page/Sink", "component": "Sink", "method": "Feel", "argument": "Cross" },
              { "target": "Page/Sink", "component": "Sink", "method": "Text", "argument": "done" },
              { "target": "Page/Banner", "method": "SetActive", "argument": false }
          ] } } ],
          "children": [
            { "name": "Sink", "components": [ { "type": "Sink" } ] },
            { "name": "Banner" }
          ] }
        """;

    public SceneEventTests()
    {
        ComponentRegistry.Register<Countdown>();
        ComponentRegistry.Register<Sink>();
    }

    [Fact]
    public void Listeners_from_the_template_are_bound_to_each_copy_and_called_in_order_past_a_failure()
    {
        var template = Template.Parse(Page, "ui/page.json");
        var a = template.Instantiate();
        var b = template.Instantiate();
        var extra = 0;
        // Added from code, this listener runs along with those from the template and is counted in
        // extra.
        a.GetComponent<Countdown>()!.Done.AddListener(() => extra++);

        a.GetComponent<Countdown>()!.Done.Invoke();

        var sink = a.Find("Sink")!.GetComponent<Sink>()!;
        // Fail leaves no entry, and "count 3" right after "ping" shows that the calls went on past
        // it. Setting Text adds no entry either, so it is checked on its own.
        Assert.Equal(["ping", "count 3", "scale 0.5", "feel Cross"], sink.Seen);
        Assert.Equal("done", sink.Text);
        Assert.False(a.Find("Banner")!.ActiveSelf);
        Assert.Equal(1, extra);
        Assert.Contains(Errors, e => e.Message.Contains("Sink.Fail", StringComparison.Ordinal));
        // The second copy was not invoked, so a change here would mean that both copies had been
        // bound to the same nodes.
        Assert.Empty(b.Find("Sink")!.GetComponent<Sink>()!.Seen);
        Assert.True(b.Find("Banner")!.ActiveSelf);
    }

    // Listeners that cannot be bound are refused with an error line naming the place; the template still reads.
    [Theory]
    [InlineData("""{ "target": "Page/Missing", "method": "SetActive", "argument": true }""", "no node \"Page/Missing\"")]
    [InlineData("""{ "target": "Page/Sink", "component": "Nope", "method": "Ping" }""", "unknown component \"Nope\"")]
    [InlineData("""{ "target": "Page", "component": "Sink", "method": "Ping" }""", "node \"Page\" has no Sink component")]
    [InlineData("""{ "target": "Page/Sink", "component": "Sink", "method": "Pong" }""", "Sink has no public method Pong()")]
    [InlineData("""{ "target": "Page/Sink", "component": "Sink", "method": "Count", "argument": "three" }""", "Sink.Count does not take the text \"three\"")]
    [InlineData("""{ "target": "Page/Sink", "component": "Sink", "method": "Count", "argument": 2.5 }""", "Sink.Count does not take the number 2.5")]
    [InlineData("""{ "target": "Page/Sink", "component": "Sink", "method": "Answer" }""", "Sink has no public method Answer()")]
    [InlineData("""{ "target": "Page/Sink", "component": "Sink", "method": "ToString" }""", "Sink has no public method ToString()")]
    [InlineData("""{ "target": "Page/Sink", "component": "Sink", "method": "Feel", "argument": "Sad" }""", "Sink.Feel does not take the text \"Sad\"")]
    public void A_listener_that_does_not_fit_is_refused_with_a_log_line(string listener, string reason)
    {
        // The bad listener takes the place of Ping, which is why the message names index 0. The
        // text must match the line in Page exactly, or nothing is replaced.
        var json = Page.Replace("""{ "target": "Page/Sink", "component": "Sink", "method": "Ping" },""", listener + ",", StringComparison.Ordinal);
        var copy = Template.Parse(json, "ui/page.json").Instantiate();

        var error = Assert.Single(Errors);
        Assert.Contains("ui/page.json: Page > Countdown.Done[0]: listener", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        var done = copy.GetComponent<Countdown>()!.Done;
        // Seven listeners less the refused one leaves six, so one bad entry does not cost the
        // others.
        Assert.Equal(6, done.PersistentListenerCount);
    }

    [Theory]
    [InlineData("""{ "Done": {} }""", "an event must be an array of listeners")]
    [InlineData("""{ "Done": [ 1 ] }""", "a listener must be an object")]
    [InlineData("""{ "Done": [ { "method": "Ping" } ] }""", "a listener needs a \"target\" node path")]
    [InlineData("""{ "Done": [ { "target": "Page" } ] }""", "a listener needs a \"method\" name")]
    [InlineData("""{ "Done": [ { "target": "Page", "method": "SetActive", "argument": [true] } ] }""", "\"argument\" must be text")]
    [InlineData("""{ "Done": [ { "target": "Page", "method": "SetActive", "when": 1 } ] }""", "unknown listener key \"when\"")]
    public void A_malformed_event_is_a_template_error(string fields, string detail)
    {
        var json = $$"""{ "name": "Page", "components": [ { "type": "Countdown", "fields": {{fields}} } ] }""";
        // Only Parse is called, so the shape of an event is checked before an object exists.
        var ex = Assert.Throws<TemplateException>(() => Template.Parse(json, "ui/page.json"));
        Assert.Contains(detail, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Copies_and_written_templates_carry_the_listeners_to_their_own_nodes()
    {
        var original = Template.Parse(Page, "ui/page.json").Instantiate();
        // Code listeners must not be copied. The count of zero below is what shows it, since
        // Invoke would carry on past this exception.
        original.GetComponent<Countdown>()!.Done.AddListener(() => throw new InvalidOperationException("code listeners stay with the original"));

        var clone = Template.Clone(original);
        var written = Template.Parse(Template.Write([original]), "written.json").Instantiate();

        foreach (var copy in new[] { clone, written })
        {
            var done = copy.GetComponent<Countdown>()!.Done;
            Assert.Equal(0, done.ListenerCount);
            done.Invoke();
            Assert.Equal(["ping", "count 3", "scale 0.5", "feel Cross"], copy.Find("Sink")!.GetComponent<Sink>()!.Seen);
            Assert.False(copy.Find("Banner")!.ActiveSelf);
            // The banner was switched off in the copy alone, so the copied listener points at its
            // own node and not at the original's.
            Assert.True(original.Find("Banner")!.ActiveSelf);
        }

        Assert.Empty(original.Find("Sink")!.GetComponent<Sink>()!.Seen);
        // An event without listeners is left out of the written text.
        Assert.DoesNotContain("Done", Template.Write([new SceneObject("Plain").AddComponent<Countdown>().SceneObject]), StringComparison.Ordinal);
    }

    [Fact]
    public void A_listener_whose_target_was_destroyed_is_skipped()
    {
        var copy = Template.Parse(Page, "ui/page.json").Instantiate();
        // Six of the seven listeners aim at this node. They are skipped silently, so even Fail
        // logs nothing, and the one for Banner still runs.
        EngineObject.DestroyNow(copy.Find("Sink"));
        copy.GetComponent<Countdown>()!.Done.Invoke();
        Assert.False(copy.Find("Banner")!.ActiveSelf);
        Assert.Empty(Errors);
    }
}
