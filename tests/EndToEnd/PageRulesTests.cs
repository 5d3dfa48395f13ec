/*
 * Walks one started client over the keys in FullscreenPages.Keys and notes the faults seen on each
 * page; the facts then only read those notes. xUnit builds the Walk fixture once for the class,
 * and its constructor does all the opening, looking and going back, so no fact drives the client
 * itself. Each fact hands AssertNone a selector for one kind of fault, which lets a page break one
 * rule without hiding how it fares on another. Inside the walk, Visit opens a page, Look and
 * LookAtBottom fill its Seen, and the back key must lead to the same home state again. A visit
 * starts from whatever state is current, so Recover has to restore the home view after a failure.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Text;
using Engine.UI;
using tolvApp.ui;

namespace EndToEnd;

/// <summary>
/// Rules every page keeps, checked over every page the shipped client registers: each is opened over the home view
/// of a started client whose players and clubs carry markup in their names, looked at, and left with the back key.
/// </summary>
public sealed class PageRulesTests : IClassFixture<PageRulesTests.Walk>
{
    /// <summary>
    /// Each case pairs a name in the fixture with its replacement carrying markup and with a plain
    /// word that is still readable when the markup is parsed. Seeding and Look share the list, so
    /// what is looked for is what was put in.
    /// </summary>
    private static (string FixtureName, string Hostile, string Word)[] HostileNames => Client.Tests.TestSupport.HostileNames.Cases;

    /// <summary>The bottom margin the banner or the intro's guide takes, in pixels.</summary>
    public const float Margin = 120;

    private readonly Walk _walk;

    /// <summary>
    /// xUnit creates a new instance of this class for each fact but passes the same Walk, so the
    /// client is started and walked once.
    /// </summary>
    public PageRulesTests(Walk walk) => _walk = walk;

    /// <summary>
    /// Runs one selector over the pages and groups equal fault texts, so the same text found on
    /// several pages is one line of the message. A fault with two entries lists their page keys;
    /// with five it says "5 pages".
    /// </summary>
    private void AssertNone(Func<Seen, IEnumerable<string>> faults, string rule)
    {
        // With no pages there would be no faults either, and the rule would pass without having
        // looked at anything.
        Assert.NotEmpty(_walk.Pages);
        // A fault of the home view shows under every page: one line each, with the pages it was seen on.
        var found = _walk.Pages.SelectMany(p => faults(p).Select(f => (Page: p.Key, Fault: f)))
            .GroupBy(x => x.Fault)
            .Select(g => g.Key + " [on " + (g.Count() > 3 ? g.Count() + " pages" : string.Join(", ", g.Select(x => x.Page))) + "]")
            .ToList();
        Assert.True(found.Count == 0, rule + " on " + found.Count + " place(s):\n" + string.Join("\n", found));
    }

    /// <summary>
    /// A page contributes zero, one or two faults here: with both fields null the selector gives an
    /// empty list, otherwise OfType drops the one that is null.
    /// </summary>
    [Fact]
    public void Every_page_opens_over_the_home_view_and_the_back_key_returns_to_it() =>
        AssertNone(p => p.Opened == null && p.Back == null ? [] : new[] { p.Opened, p.Back }.OfType<string>(), "a page did not open or Back did not return to the home view");

    [Fact]
    public void No_label_on_any_page_shows_a_missing_text_key() =>
        AssertNone(p => p.MissingKeys, "a label shows a missing key");

    [Fact]
    public void Player_and_club_names_with_markup_show_as_typed_on_every_page()
    {
        // This alone would also pass if the seeding had replaced nothing, which is why the two
        // words are asked for afterwards.
        AssertNone(p => p.Restyled, "a name's markup was read as markup");
        // The seeded names reached the pages at all: the player's own and their club's.
        Assert.Contains("HxLink", _walk.WordsSeen);
        Assert.Contains("HxSize", _walk.WordsSeen);
    }

    [Fact]
    public void No_node_on_any_page_carries_two_graphics() =>
        AssertNone(p => p.TwoGraphics, "a node carries more than one graphic, of which only one would be drawn");

    [Fact]
    public void No_button_of_any_page_lies_under_the_banner_or_the_intro_guide() =>
        AssertNone(p => p.Covered, "a button lies under the bottom margin of " + Margin + " px");

    /// <summary>What was seen on one page.</summary>
    public sealed class Seen(string key)
    {
        public string Key { get; } = key;
        /// <summary>
        /// Stays null when the page opened, and also when it closed itself but logged a warning or
        /// worse.
        /// </summary>
        public string? Opened;
        /// <summary>
        /// Filled only when Back was pressed and the home view did not return in time. A page that
        /// failed to open leaves it null, as the visit ends before that press.
        /// </summary>
        public string? Back;
        public List<string> MissingKeys { get; } = new();
        /// <summary>
        /// Takes two kinds of entry from Look: a label showing a seeded word without its markup,
        /// and a label whose parsing yielded a link.
        /// </summary>
        public List<string> Restyled { get; } = new();
        public List<string> TwoGraphics { get; } = new();
        public List<string> Covered { get; } = new();
    }

    /// <summary>One started client walked over every registered page once; the tests read what it saw.</summary>
    public sealed class Walk : IDisposable
    {
        private readonly LocalServerScope _server;
        private readonly StartupRig _rig;

        public List<Seen> Pages { get; } = new();

        /// <summary>The plain words of the seeded names that some label showed.</summary>
        public HashSet<string> WordsSeen { get; } = new();

        public Walk()
        {
            // The server starts before the client because the rig needs its endpoint, and the
            // seeding is passed along here so that the client meets the changed names from its
            // start.
            _server = LocalServerScope.Start(editModels: SeedHostileNames);
            try
            {
                _rig = new StartupRig(_server.Server.Endpoint);
                _rig.StartUp();
                _rig.InRun(() =>
                {
                    // Visit treats the current state as home, so pages left over from the start-up
                    // must be gone before the first one is opened.
                    GoHome();
                    WalkAll();
                });
            }
            catch
            {
                // When a constructor throws, the caller gets no object to dispose, so both parts
                // are released here. The rig is still null if its own constructor was what failed.
                _rig?.Dispose();
                _server.Dispose();
                throw;
            }
        }

        private static string SeedHostileNames(string json)
        {
            var models = JsonNode.Parse(json)!.AsObject();
            FixtureEdits.ReadTownHints(models);
            // The names are swapped in the serialised text with their quotes included, so a name
            // matches only as a whole JSON string: replacing "Rider" would leave "Rider 2" alone.
            // Both sides go through ToJsonString, which gives the markup the escapes JSON needs.
            var text = models.ToJsonString();
            foreach (var (name, hostile, _) in HostileNames)
                text = text.Replace(JsonValue.Create(name).ToJsonString(), JsonValue.Create(hostile).ToJsonString(), StringComparison.Ordinal);
            return text;
        }

        private void WalkAll()
        {
            // Pages are found by class name, as the keys are names. A lookup returns an empty
            // group for an unknown name, where a dictionary would throw.
            var types = typeof(FullscreenWindow).Assembly.GetTypes()
                .Where(t => !t.IsAbstract && typeof(FullscreenWindow).IsAssignableFrom(t))
                .ToLookup(t => t.Name);
            foreach (var key in FullscreenPages.Keys)
            {
                var seen = new Seen(key);
                // Added before the visit, so a page that fails still has its entry and its fault
                // is reported.
                Pages.Add(seen);
                // Gives null when no class has the name, which becomes a fault of that page. Two
                // classes with the same simple name make SingleOrDefault throw, which ends the
                // walk.
                var type = types[key].SingleOrDefault();
                if (type == null)
                {
                    seen.Opened = "no page class is named after the key";
                    continue;
                }
                Visit(type, seen);
            }
        }

        /// <summary>Back until no page is left over the home view (the start-up may queue offers and news).</summary>
        private ViewUtilityState GoHome()
        {
            // The item types are closed forms of FullscreenItem with differing page types, so the
            // open generic definition is compared. The loop presses Back at most six times and
            // then goes on with whatever state is current.
            for (var i = 0; i < 6 && ViewUtility.CurrentState.Items.Any(item => item.GetType().IsGenericType && item.GetType().GetGenericTypeDefinition() == typeof(FullscreenItem<>)); i++)
            {
                PressBack();
                _rig.PumpUntil(() => !ViewUtility.IsTransitionRunning, "the start-up's pages to close", 10);
                _rig.Advance(0.5);
            }
            return ViewUtility.CurrentState;
        }

        private void Visit(Type type, Seen seen)
        {
            // Kept as a reference: the return is judged by ReferenceEquals, so an equal but
            // different state does not count as home.
            var home = ViewUtility.CurrentState;
            // The log length before opening marks where this page's own entries begin; Errors
            // skips all earlier ones.
            var logged = _rig.Log.Count;
            // The page type is known only at run time, so the item is built by reflection. The
            // array holding one null passes a single null argument; a bare null would ask for a
            // constructor without parameters.
            var item = (IHistoryItem)Activator.CreateInstance(typeof(FullscreenItem<>).MakeGenericType(type), new object?[] { null })!;
            // The item goes onto a copy, which leaves the home state as it was for the comparison
            // and for the next page.
            var state = home.Copy();
            state.AddItem(item);
            ViewUtility.ApplyState(state, TransitionFlags.None);
            try
            {
                // A page may also hand over to another page at once (the e-mail form to the edit page).
                _rig.PumpUntil(() => !ViewUtility.IsTransitionRunning && (ShownPage(type) != null || !ReferenceEquals(ViewUtility.CurrentState, state)), "the page to show", 10);
            }
            catch (TimeoutException)
            {
                // The timeout becomes a note on this page and the walk continues, so one broken
                // page does not hide the rest.
                seen.Opened = "did not show (current state: " + ViewUtility.CurrentState + ")" + Errors(logged);
                Recover(home);
                return;
            }
            // The wait also ends when the current state is no longer the applied one. If that is
            // home, the page has gone already and there is nothing to look at.
            if (ReferenceEquals(ViewUtility.CurrentState, home))
            {
                // Opened without the data its caller gives it, a page may refuse; it must say why.
                if (Errors(logged, LogSeverity.Warning).Length == 0) seen.Opened = "closed itself at once without a word";
                return;
            }
            // The page's requests are answered and its lists filled.
            _rig.Advance(1);
            Look(seen);

            // The margin is set through a static call and outlasts the page, so it goes back to 0
            // before Back is pressed. Two steps run in between, giving the layout time to take it
            // up before the buttons are measured.
            SafeAreaHandlerCanvas.SetExtraBottomMargin(Margin);
            _rig.Step();
            _rig.Step();
            LookAtBottom(seen);
            SafeAreaHandlerCanvas.SetExtraBottomMargin(0);
            _rig.Step();

            // Read before the key press, because afterwards the current state no longer names the
            // page that was left.
            var shown = ViewUtility.CurrentState.ToString();
            PressBack();
            try
            {
                _rig.PumpUntil(() => ReferenceEquals(ViewUtility.CurrentState, home) && !ViewUtility.IsTransitionRunning, "the home view again", 5);
            }
            catch (TimeoutException)
            {
                var dialog = _rig.DialogShown is { } d ? " (a dialog shows: " + d.title + ")" : "";
                seen.Back = "Back on " + shown + " left " + ViewUtility.CurrentState + dialog + Errors(logged);
                Recover(home);
            }
        }

        /// <summary>
        /// Joins at most two messages logged since the given position, each cut to 300 characters.
        /// With none at the asked severity the result is empty, so callers can append it directly
        /// or test its length.
        /// </summary>
        private string Errors(int from, LogSeverity least = LogSeverity.Error)
        {
            var errors = _rig.Log.Skip(from).Where(e => e.Level >= least).Select(e => e.Message + (e.Exception != null ? " " + e.Exception.GetType().Name + ": " + e.Exception.Message : "")).Take(2).ToList();
            return errors.Count == 0 ? "" : "; logged: " + string.Join(" | ", errors.Select(m => m.Length > 300 ? m[..300] : m));
        }

        /// <summary>
        /// Press and release each get a step of their own; done within one step, the key might not
        /// be seen as down.
        /// </summary>
        private void PressBack()
        {
            _rig.Backend.Input.PressKey(Engine.Backends.Key.Escape);
            _rig.Step();
            _rig.Backend.Input.ReleaseKey(Engine.Backends.Key.Escape);
            _rig.Step();
        }

        /// <summary>
        /// Brings the walk back to a known state: dialogs are closed first, with up to four
        /// presses, then a running transition is waited out, then home is applied if it is not
        /// current.
        /// </summary>
        private void Recover(ViewUtilityState home)
        {
            for (var i = 0; i < 4 && _rig.DialogShown != null; i++)
            {
                PressBack();
                _rig.Advance(1);
            }
            // Applying a state that is in the history cuts the history back to it.
            _rig.PumpUntil(() => !ViewUtility.IsTransitionRunning, "the failed page's transition to end", 10);
            if (!ReferenceEquals(ViewUtility.CurrentState, home)) ViewUtility.ApplyState(home, TransitionFlags.None);
            // A timeout here is not caught by Visit, so the whole walk fails instead of opening
            // the next page over the wrong state.
            _rig.PumpUntil(() => ReferenceEquals(ViewUtility.CurrentState, home) && !ViewUtility.IsTransitionRunning, "the home view after a failed page", 10);
        }

        /// <summary>
        /// Compares the exact type, so a page derived from the wanted one does not pass for it, and
        /// an inactive instance left in the scene is not taken as shown.
        /// </summary>
        private FullscreenWindow? ShownPage(Type type)
        {
            foreach (var root in Roots())
                foreach (var page in root.GetComponentsInChildren<FullscreenWindow>(includeInactive: true))
                    if (page.GetType() == type && page.Node.ActiveInHierarchy) return page;
            return null;
        }

        private IEnumerable<Node> Roots()
        {
            foreach (var scene in _rig.Runtime.Scenes.LoadedScenes)
                foreach (var root in scene.Roots)
                    if (root.ActiveInHierarchy) yield return root;
        }

        private void Look(Seen seen)
        {
            // Both buffers are reused for every label, hence the Clear calls before each parse.
            var chars = new List<RichChar>();
            var links = new List<string>();
            foreach (var root in Roots())
            {
                foreach (var label in root.GetComponentsInChildren<Label>())
                {
                    var text = label.Text ?? "";
                    if (text.Contains("#ERROR-Key", StringComparison.Ordinal)) seen.MissingKeys.Add(Path(label.Node) + " \"" + text + "\"");
                    chars.Clear();
                    links.Clear();
                    // Parses with the label's own rich text and upper case settings, so the glyphs
                    // collected below are what the label displays: markup that was read as markup
                    // is missing from them, markup shown as typed is still there.
                    RichTextParser.Parse(text, label.RichText, label.UpperCase, null, chars, links);
                    var shown = new string(chars.Where(c => c.Kind == RichCharKind.Glyph).SelectMany(c => char.ConvertFromUtf32(c.Codepoint)).ToArray());
                    foreach (var (_, hostile, word) in HostileNames)
                    {
                        // Case is ignored because a label may turn its text to capitals. A label
                        // without the word does not show this name, so there is nothing to judge.
                        if (!shown.Contains(word, StringComparison.OrdinalIgnoreCase)) continue;
                        WordsSeen.Add(word);
                        if (!shown.Contains(hostile, StringComparison.OrdinalIgnoreCase))
                            seen.Restyled.Add(Path(label.Node) + " shows \"" + shown + "\" for " + hostile);
                    }
                    // Link targets are gathered apart from the glyphs, so a name that turned into
                    // a link needs this check of its own.
                    if (links.Any(l => l.Contains("http://a", StringComparison.Ordinal)))
                        seen.Restyled.Add(Path(label.Node) + " links a name");
                }
                // Goes over nodes and not labels, since the rule concerns any kind of Graphic
                // sharing a node.
                foreach (var node in Nodes(root))
                    if (node.GetComponents<Graphic>().Count > 1)
                        seen.TwoGraphics.Add(Path(node) + " (" + string.Join(", ", node.GetComponents<Graphic>().Select(g => g.GetType().Name)) + ")");
            }
        }

        private void LookAtBottom(Seen seen)
        {
            foreach (var root in Roots())
                foreach (var button in root.GetComponentsInChildren<Button>())
                {
                    // A button in a scroll list can be scrolled clear of the margin, and one that
                    // is not interactable takes no tap, so neither is judged.
                    if (!button.IsInteractable() || InScrollList(button.Node)) continue;
                    if (button.Node.GetComponent<RectTransform>() is not { } rt) continue;
                    // Empty rectangles are passed over, and so are those of at least nine tenths
                    // of the window's height: in a window 1000 high, a button 900 high is skipped.
                    var rect = rt.WorldRect;
                    // A tap-anywhere backdrop still takes taps above the margin.
                    if (rect.Width <= 0 || rect.Height <= 0 || rect.Height >= _rig.Backend.Window.Height * 0.9f) continue;
                    // Half a pixel is allowed for rounding: with a margin of 120, a bottom edge at
                    // 119.6 passes and one at 119.4 is noted.
                    if (rect.Y < Margin - 0.5f) seen.Covered.Add(Path(button.Node) + " bottom at " + rect.Y.ToString("0") + " px");
                }
        }

        /// <summary>
        /// Begins at the parent, so a ScrollRect on the node itself does not count.
        /// </summary>
        private static bool InScrollList(Node node)
        {
            for (var p = node.Parent; p != null; p = p.Parent)
                if (p.GetComponent<ScrollRect>() != null) return true;
            return false;
        }

        /// <summary>
        /// Yields a node before its children and stops at an inactive one, which leaves out
        /// everything below it.
        /// </summary>
        private static IEnumerable<Node> Nodes(Node root)
        {
            if (!root.ActiveInHierarchy) yield break;
            yield return root;
            foreach (var child in root.Children)
                foreach (var n in Nodes(child)) yield return n;
        }

        /// <summary>
        /// Collects names from the node up to its root and turns them round, giving for example
        /// "Root/Panel/Button".
        /// </summary>
        private static string Path(Node node)
        {
            var parts = new List<string>();
            for (var n = node; n != null; n = n.Parent) parts.Add(n.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }

        public void Dispose()
        {
            // The client goes first, as it is connected to the server; the finally stops the
            // server even if that throws.
            try { _rig.Dispose(); }
            finally { _server.Dispose(); }
        }
    }
}
