/*
 * Tests the widget toolkit without a real window: layout, pointer and key input, modal screens,
 * scrolling, and lists whose rows are made on demand. UiWorld owns a kernel with an empty scene
 * and shows TestScreen objects, whose controls come from a delegate given by the test. Input goes
 * in through the kernel, mostly by helpers such as Press, Key and Wheel, and the results are read
 * from widget rectangles, click lists and a journal shared by the screens of one world. The two
 * List helpers return a world that the calling test must dispose.
 */
using System.Numerics;
using Ballad.Engine;
using Ballad.Platform;
using Ballad.UI;
using Ballad.UI.Widgets;

namespace Ballad.Tests.UI;

/// <summary>A screen whose controls the test makes; it writes its lifecycle to a journal.</summary>
sealed class TestScreen : Screen
{
    /// <summary>
    /// These fields have to be set before the object is activated, since Build and the lifecycle
    /// methods read them; UiWorld.Show takes care of that order.
    /// </summary>
    public Action<Panel> build = _ => { };
    public bool modal;
    public int layer;
    /// <summary>
    /// Show replaces this list with the world's own, so entries of several screens land in one list
    /// in the order they happened.
    /// </summary>
    public List<string> journal = [];
    public bool handlesBack;

    public override bool Modal => modal;
    public override int Layer => layer;

    protected override void Build(Panel root) => build(root);
    protected override void OnEnter() => journal.Add(Name + ":enter");
    protected override void OnExit() => journal.Add(Name + ":exit");
    protected override void OnSuspend() => journal.Add(Name + ":suspend");
    protected override void OnResume() => journal.Add(Name + ":resume");

    /// <summary>
    /// The call is recorded even when the screen declines the key, so a test can follow the whole
    /// way the key took.
    /// </summary>
    public override bool OnBack()
    {
        journal.Add(Name + ":back");
        return handlesBack;
    }
}

/// <summary>A kernel on a 480x720 window (canvas scale 1) with screens made on demand.</summary>
sealed class UiWorld : IDisposable
{
    public readonly Kernel kernel = new(new InMemoryPreferenceStore());
    public readonly List<string> journal = [];

    /// <summary>
    /// Input gets its screen size before the scene loads and before any screen is shown. The scene
    /// itself is empty; the BackKey object is added so that the back key has a component to handle
    /// it.
    /// </summary>
    public UiWorld(float width = 480f, float height = 720f)
    {
        kernel.Input.SetScreenSize(width, height);
        kernel.Scenes.Register("UiTest", _ => { });
        kernel.Scenes.LoadSceneNow("UiTest");
        kernel.Scenes.ActiveScene.CreateObject("BackKey").AddComponent<BackKey>();
    }

    public ScreenManager Screens => ScreenManager.Of(kernel);

    /// <summary>
    /// Creates the object inactive, fills in the screen's fields and only then activates it,
    /// because activation is what lets the screen build itself and enter. The single frame at the
    /// end means callers get a screen that has already been through one update.
    /// </summary>
    public TestScreen Show(string name, Action<Panel> build, bool modal = false, int layer = 0, bool handlesBack = false)
    {
        var go = kernel.Scenes.ActiveScene.CreateObject(name);
        go.SetActive(false);
        var s = go.AddComponent<TestScreen>();
        s.build = build;
        s.modal = modal;
        s.layer = layer;
        s.journal = journal;
        s.handlesBack = handlesBack;
        go.SetActive(true);
        kernel.Step(UiDriver.Frame);
        return s;
    }

    public void Dispose() => kernel.Dispose();
}

public sealed class WidgetLayoutTests
{
    /// <summary>
    /// The expected rectangles follow from the calls in the test below. For "centre", x = (480 -
    /// 100) / 2 + 0 = 190 and y = (720 - 50) / 2 + 10 = 345; for "topRight", the offset of -10
    /// moves it in from the right edge, so x = 480 - 100 - 10 = 370.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Placements => new()
    {
        // name, x, y, width, height on a 480x720 canvas
        { "centre", 190f, 345f, 100f, 50f },
        { "topRight", 370f, 10f, 100f, 40f },
        { "stretch", 20f, 30f, 440f, 650f },
        { "rowTop", 16f, 100f, 448f, 60f },
        { "rowBottom", 16f, 640f, 448f, 60f },
        { "stacked0", 40f, 208f, 400f, 30f },
        { "stacked1", 40f, 248f, 400f, 50f },
        { "stackedNarrow", 140f, 308f, 200f, 20f },
        // Narrowed to its widest, centred in the stretched span, the full height kept.
        { "narrowed", 90f, 30f, 300f, 650f },
        { "wideEnough", 20f, 10f, 440f, 20f },
        // Four equal columns of a 440-wide row with 8 between them.
        { "share0", 20f, 600f, 104f, 40f },
        { "share3", 356f, 600f, 104f, 40f },
    };

    /// <summary>
    /// The whole layout is built for each row of data and one widget is checked, so a failure names
    /// the widget that moved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Widgets_land_where_their_anchors_pivots_and_stacks_put_them(string name, float x, float y, float w, float h)
    {
        using var world = new UiWorld();
        world.Show("Layout", root =>
        {
            root.Add(new Panel { Name = "centre" }).Place(Anchor.Center, 0f, 10f, 100f, 50f);
            root.Add(new Panel { Name = "topRight" }).Place(Anchor.TopRight, -10f, 10f, 100f, 40f);
            // The four numbers are insets from left, top, right and bottom: the width is 480 - 20
            // - 20 = 440 and the height 720 - 30 - 40 = 650.
            root.Add(new Panel { Name = "stretch" }).Stretch(20f, 30f, 20f, 40f);
            root.Add(new Panel { Name = "rowTop" }).Row(100f, 60f, 16f);
            // A negative offset counts up from the bottom edge: y = 720 - 20 - 60 = 640. The last
            // argument is the margin on both sides, so the width is 480 - 32 = 448.
            root.Add(new Panel { Name = "rowBottom" }).Row(-20f, 60f, 16f);
            var stack = root.Add(new Panel { Name = "stack", Layout = PanelLayout.Vertical, Spacing = 10f, Padding = 8f });
            // With a padding of 8 the children start at (40, 208) and have 416 - 16 = 400 units of
            // width.
            stack.Place(Anchor.TopLeft, 32f, 200f, 416f, 300f);
            stack.Add(new Panel { Name = "stacked0", Size = new Vector2(0f, 30f) });
            // An invisible child takes neither its height nor a gap: "stacked1" follows "stacked0"
            // directly at 208 + 30 + 10 = 248.
            stack.Add(new Panel { Name = "hidden", Size = new Vector2(0f, 500f), Visible = false });
            stack.Add(new Panel { Name = "stacked1", Size = new Vector2(0f, 50f) });
            // A width of 0 fills the stack, as in the rows above, while a set width is kept and
            // centred: x = 40 + (400 - 200) / 2 = 140.
            stack.Add(new Panel { Name = "stackedNarrow", Size = new Vector2(200f, 20f) });
            root.Add(new Panel { Name = "narrowed", MaxWidth = 300f }).Stretch(20f, 30f, 20f, 40f);
            // The row is 440 wide, below its maximum of 600, so the limit must not change it.
            root.Add(new Panel { Name = "wideEnough", MaxWidth = 600f }).Row(10f, 20f, 20f);
            var shares = root.Add(new Panel { Name = "shares" });
            shares.Row(600f, 40f, 20f);
            for (var i = 0; i < 4; i++)
            {
                // Three gaps of 8 leave (440 - 24) / 4 = 104 for each column, and the last one
                // starts at 20 + 3 * (104 + 8) = 356.
                shares.Add(new Panel { Name = "share" + i }).Share(i, 4, 8f);
            }
        });
        var r = world.kernel.Control(name).Rect;
        Assert.Equal(new UiRect(x, y, w, h), r);
    }

    [Fact]
    public void The_canvas_keeps_the_reference_in_view_and_grows_along_the_longer_side()
    {
        // A wide window: height fits 720 units, the width grows.
        var wide = new UiCanvas(1920, 1080);
        // 1080 / 720 = 1.5 is the smaller of the two ratios (1920 / 480 = 4), and 1920 / 1.5 gives
        // the width of 1280.
        Assert.Equal(1.5f, wide.Scale);
        Assert.Equal(720f, wide.Height);
        Assert.Equal(1280f, wide.Width);
        using var world = new UiWorld(1920f, 1080f);
        world.Show("Wide", root => root.Add(new Button("ok", "OK")).Place(Anchor.Bottom, 0f, -20f, 200f, 60f));
        var ok = world.kernel.Control("ok").Rect;
        // Controls are placed in canvas units, not pixels: x = (1280 - 200) / 2 = 540 and y = 720
        // - 60 - 20 = 640.
        Assert.Equal(new UiRect(540f, 640f, 200f, 60f), ok);
    }
}

public sealed class WidgetInputTests
{
    /// <summary>
    /// On the default canvas A is centred at (140, 360) and B at (340, 360). They are 150 wide, so
    /// a gap of 50 lies between them. Clicks are added to the caller's list in the order they
    /// happen.
    /// </summary>
    static Action<Panel> TwoButtons(List<string> clicks) => root =>
    {
        var a = root.Add(new Button("A", "A"));
        a.Place(Anchor.Center, -100f, 0f, 150f, 60f);
        a.Clicked += () => clicks.Add("A");
        var b = root.Add(new Button("B", "B"));
        b.Place(Anchor.Center, 100f, 0f, 150f, 60f);
        b.Clicked += () => clicks.Add("B");
    };

    [Fact]
    public void A_click_is_a_press_and_release_on_the_same_control_and_claims_the_pointer()
    {
        using var world = new UiWorld();
        var clicks = new List<string>();
        world.Show("S", TwoButtons(clicks));
        var k = world.kernel;
        k.Press("A");
        Assert.Equal(["A"], clicks);

        // Down on A, released over B: nothing. Claimed while over a control.
        var a = k.ScreenPoint(k.Control("A").Rect.Center);
        var b = k.ScreenPoint(k.Control("B").Rect.Center);
        k.Input.SetPointer(true, a);
        k.Step(UiDriver.Frame);
        Assert.True(k.Input.PointerClaimed);
        Assert.True(k.Control("A").Pressed);
        k.Input.SetPointer(true, b);
        k.Step(UiDriver.Frame);
        // Leaving the control with the pointer still down already takes away its pressed look,
        // before the release.
        Assert.False(k.Control("A").Pressed);
        k.Input.SetPointer(false, b);
        k.Step(UiDriver.Frame);
        Assert.Equal(["A"], clicks);

        // Empty space of a plain screen belongs to the game below.
        k.Input.SetPointer(true, new Vector2(5f, 5f));
        k.Step(UiDriver.Frame);
        Assert.False(k.Input.PointerClaimed);
        k.Input.SetPointer(false, new Vector2(5f, 5f));
        k.Step(UiDriver.Frame);
    }

    [Fact]
    public void Hidden_and_disabled_controls_cannot_be_pressed()
    {
        using var world = new UiWorld();
        var clicks = new List<string>();
        var s = world.Show("S", TwoButtons(clicks));
        s.Get<Button>("A").Interactable = false;
        s.Get<Button>("B").Visible = false;
        Assert.Throws<InvalidOperationException>(() => world.kernel.Press("A"));
        Assert.Throws<InvalidOperationException>(() => world.kernel.Press("B"));
        // Press refuses a control that cannot be hit, so it never gets as far as a click; PressAt
        // sends the pointer to the place itself and shows that the disabled button ignores it.
        world.kernel.PressAt(s.Get<Button>("A").Rect.Center);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_modal_popup_suspends_the_screen_below_takes_its_clicks_and_resumes_it_on_close()
    {
        using var world = new UiWorld();
        var clicks = new List<string>();
        world.Show("Page", TwoButtons(clicks));
        var popup = world.Show("Popup", root =>
        {
            var close = root.Add(new Button("Close", "Close"));
            close.Place(Anchor.Bottom, 0f, -40f, 200f, 60f);
            close.Clicked += () => clicks.Add("Close");
        }, modal: true, layer: 10);
        var k = world.kernel;
        Assert.Equal(ScreenState.Suspended, world.Screens.Shown[0].State);
        Assert.Equal(ScreenState.Active, popup.State);
        // The page's button is under the popup's backdrop.
        Assert.Throws<InvalidOperationException>(() => k.Press("A"));
        // This is the centre of A on the page below, so a click getting through the modal popup
        // would show up in the list.
        k.PressAt(new Vector2(140f, 360f));
        Assert.Empty(clicks);
        k.Press("Close");
        popup.Hide();
        k.Step(UiDriver.Frame);
        k.Press("A");
        Assert.Equal(["Close", "A"], clicks);
        // The order matters: the popup has entered before the page is suspended, and it has exited
        // before the page resumes.
        Assert.Equal(["Page:enter", "Popup:enter", "Page:suspend", "Popup:exit", "Page:resume"], world.journal);
    }

    [Fact]
    public void Arrow_keys_move_focus_to_the_nearest_control_that_way_and_enter_presses_it()
    {
        using var world = new UiWorld();
        var clicks = new List<string>();
        world.Show("Grid", root =>
        {
            // 2 x 2 grid: TL TR / BL BR
            foreach (var (name, x, y) in new[] { ("TL", -100f, -60f), ("TR", 100f, -60f), ("BL", -100f, 60f), ("BR", 100f, 60f) })
            {
                var b = root.Add(new Button(name, name));
                b.Place(Anchor.Center, x, y, 150f, 60f);
                b.Clicked += () => clicks.Add(name);
            }
        });
        var k = world.kernel;
        Assert.Null(world.Screens.Focused);
        // With nothing focused, the first arrow key only picks the first control, whatever its
        // direction; moving starts with the second key.
        k.Key(NavKey.Down);
        Assert.Equal("TL", world.Screens.Focused?.Name);
        k.Key(NavKey.Right);
        Assert.Equal("TR", world.Screens.Focused?.Name);
        k.Key(NavKey.Down);
        Assert.Equal("BR", world.Screens.Focused?.Name);
        // Nothing lies below BR, so the focus stays there and does not wrap round or get lost.
        k.Key(NavKey.Down);
        Assert.Equal("BR", world.Screens.Focused?.Name);
        k.Key(NavKey.Left);
        Assert.True(k.Control("BL").Focused);
        k.Key(NavKey.Submit);
        Assert.Equal(["BL"], clicks);
    }

    [Fact]
    public void The_back_key_goes_to_the_top_screen_first_and_never_past_a_modal_one()
    {
        using var world = new UiWorld();
        world.Show("Page", _ => { }, handlesBack: true);
        world.Show("Hint", _ => { }, layer: 2, handlesBack: false);
        var popup = world.Show("Popup", _ => { }, modal: true, layer: 5, handlesBack: false);
        var k = world.kernel;
        k.Back();
        // The popup declines; the screens under it are suspended and never see the key.
        Assert.Equal(["Popup:back"], Backs(world));

        popup.Hide();
        k.Step(UiDriver.Frame);
        // Drops the entries of the first key press, so that the next assert sees only the way of
        // the second one.
        world.journal.Clear();
        k.Back();
        // A screen that declines passes the key down; the one that takes it ends its way.
        Assert.Equal(["Hint:back", "Page:back"], Backs(world));
        // Once Page has taken the key, the input no longer reports it as pressed.
        Assert.False(k.Input.BackPressed);
    }

    /// <summary>
    /// Leaves out the enter, suspend and other lifecycle entries, which share the same journal.
    /// </summary>
    static IEnumerable<string> Backs(UiWorld world) => world.journal.Where(j => j.EndsWith(":back", StringComparison.Ordinal));

    [Fact]
    public void A_toggle_flips_and_reports_its_state()
    {
        using var world = new UiWorld();
        var states = new List<bool>();
        world.Show("Settings", root =>
        {
            var t = root.Add(new Toggle("Sound", "Sound", true));
            t.Place(Anchor.Center, 0f, 0f, 300f, 60f);
            t.Changed += states.Add;
        });
        world.kernel.Press("Sound");
        world.kernel.Press("Sound");
        // The toggle starts on, so two presses report off and then on, each time with the value
        // after the flip.
        Assert.Equal([false, true], states);
        Assert.True(world.kernel.Control<Toggle>("Sound").IsOn);
    }
}

public sealed class ScrollViewTests
{
    /// <summary>
    /// A 300-unit window on 50-unit rows with 10 between them: twenty buttons, or a long list of
    /// panels each holding its button ("Play:" and the row's number).
    /// </summary>
    static (UiWorld World, ScrollView View, List<string> Clicks) List(int rows = 20, bool inPanels = false)
    {
        var world = new UiWorld();
        var clicks = new List<string>();
        ScrollView? view = null;
        world.Show("List", root =>
        {
            view = root.Add(new ScrollView("Songs"));
            view.Place(Anchor.TopLeft, 40f, 100f, 400f, 300f);
            view.Content.Spacing = 10f;
            for (var i = 0; i < rows; i++)
            {
                var name = (inPanels ? "Play:" : "Row") + i;
                var button = new Button(name, name);
                if (inPanels)
                {
                    view.Content.Add(new Panel { Name = "Row" + i, Size = new Vector2(0f, 50f) }).Add(button).Stretch(8f, 5f, 8f, 5f);
                }
                else
                {
                    view.Content.Add(button).Size = new Vector2(0f, 50f);
                }
                button.Clicked += () => clicks.Add(name);
            }
        });
        return (world, view!, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_content_and_rows_outside_the_window_cannot_be_clicked()
    {
        var (world, view, clicks) = List();
        using var _ = world;
        var k = world.kernel;
        // 20 rows of 50 and 19 gaps of 10: 1190 units in a 300-unit window.
        Assert.Equal(890f, view.MaxScroll);
        // Row 6 starts at 6 * 60 = 360, below the 300-unit window, so Press must refuse it.
        Assert.Throws<InvalidOperationException>(() => k.Press("Row6"));
        k.Wheel(view.Rect.Center, -2f);
        Assert.Equal(2f * ScrollView.WheelStep, view.ScrollY);
        // Asks for far more than the list holds; the scroll stops at its maximum, and the opposite
        // turn further down stops at 0.
        k.Wheel(view.Rect.Center, -100f);
        Assert.Equal(890f, view.ScrollY);
        k.Press("Row19");
        k.Wheel(view.Rect.Center, 100f);
        Assert.Equal(0f, view.ScrollY);
        // The wheel outside the window leaves it alone.
        k.Wheel(new Vector2(240f, 600f), -3f);
        Assert.Equal(0f, view.ScrollY);
        k.Press("Row0");
        Assert.Equal(["Row19", "Row0"], clicks);
    }

    [Fact]
    public void A_drag_scrolls_instead_of_clicking_and_focus_scrolls_the_focused_row_into_view()
    {
        var (world, view, clicks) = List();
        using var _ = world;
        var k = world.kernel;
        var start = k.ScreenPoint(k.Control("Row2").Rect.Center);
        k.Input.SetPointer(true, start);
        k.Step(UiDriver.Frame);
        // Moves the pointer up by 120 with the button held. The content follows one to one, and
        // the release must not count as a click even though a row was pressed at the start.
        k.Input.SetPointer(true, start - new Vector2(0f, 120f));
        k.Step(UiDriver.Frame);
        k.Input.SetPointer(false, start - new Vector2(0f, 120f));
        k.Step(UiDriver.Frame);
        Assert.Equal(120f, view.ScrollY);
        Assert.Empty(clicks);

        view.ScrollY = 0f;
        // The first key focuses Row0 and the other nine move on, which ends at Row9. That row
        // spans 540 to 590, so the list has to scroll by itself to show it.
        for (var i = 0; i < 10; i++)
        {
            k.Key(NavKey.Down);
        }
        var focused = world.Screens.Focused!;
        Assert.Equal("Row9", focused.Name);
        Assert.True(focused.Rect.Y >= view.Rect.Y && focused.Rect.Bottom <= view.Rect.Bottom, $"{focused.Rect} outside {view.Rect}");
        k.Key(NavKey.Submit);
        Assert.Equal(["Row9"], clicks);
    }

    /// <summary>
    /// Gives the positions of the rows that are not marked OutOfView, in list order.
    /// </summary>
    static IEnumerable<int> RowsInView(ScrollView view) =>
        view.Content.Children.Select((row, i) => (row, i)).Where(r => !r.row.OutOfView).Select(r => r.i);

    [Fact]
    public void Only_the_rows_in_the_window_are_laid_out_and_hit_and_a_row_out_of_it_still_tells_where_it_is()
    {
        var (world, view, _) = List(1000, inPanels: true);
        using var _ = world;
        var k = world.kernel;
        Assert.Equal(999 * 60f + 50f - 300f, view.MaxScroll);
        // Row 4 ends at 290 and row 5 starts exactly at 300, where the window ends; a row that
        // only touches the edge is not in view.
        Assert.Equal([0, 1, 2, 3, 4], RowsInView(view));
        Assert.Equal("Play:2", world.Screens.HitTest(view.Rect.Center)?.Name);

        // 960 down the middle of the window shows row 18; back at the top, row 2 again, not the
        // button row 18 had there before it left the window.
        k.Wheel(view.Rect.Center, -20f);
        // The window now covers 960 to 1260: row 15 ended at 950, row 16 starts at 960, and row 21
        // would start at 1260.
        Assert.Equal([16, 17, 18, 19, 20], RowsInView(view));
        Assert.Equal("Play:18", world.Screens.HitTest(view.Rect.Center)?.Name);
        k.Wheel(view.Rect.Center, 20f);
        Assert.Equal("Play:2", world.Screens.HitTest(view.Rect.Center)?.Name);

        // A button of a row out of the window is where its row is now.
        var row18 = view.Content.Children[18];
        Assert.True(row18.OutOfView);
        // The list is back at scroll 0, so the button lies far below the window: y = 100 + 1080 +
        // 5 = 1185. A stale rectangle from the time it was in view would differ.
        Assert.Equal(new UiRect(48f, 100f + 18 * 60f + 5f, 384f, 40f), world.Screens.FindControl("Play:18")!.Rect);
        Assert.Equal(row18.Rect.Y + 5f, row18.Children[0].Rect.Y);
    }

    [Fact]
    public void A_row_far_down_the_list_is_reached_by_the_wheel_and_by_scrolling_it_into_view()
    {
        var (world, view, clicks) = List(1000, inPanels: true);
        using var _ = world;
        var k = world.kernel;
        // Press does not scroll by itself; a row outside the window has to be brought in first.
        Assert.Throws<InvalidOperationException>(() => k.Press("Play:40"));
        k.ScrollTo("Play:40");
        k.Press("Play:40");

        view.ScrollIntoView(k.Control("Play:900"));
        k.Press("Play:900");
        Assert.Contains(900, RowsInView(view));
        // Row 899 was not scrolled to, yet it can be pressed because it is in the window together
        // with row 900.
        k.Press("Play:899");

        Assert.Equal(["Play:40", "Play:900", "Play:899"], clicks);
    }
}

/// <summary>
/// Numbered rows as data, 60 units high but every tenth (a 30-unit header): each a panel
/// holding its button ("Play:" and its number). The list's length leaves 100 below the last.
/// </summary>
sealed class NumberedRows(IReadOnlyList<int> numbers, List<string> clicks) : IListRows
{
    /// <summary>
    /// Counts the calls to Make, including repeated ones for the same row, so a test can tell how
    /// much of the list was built.
    /// </summary>
    public int Made { get; private set; }

    public int Count => numbers.Count;

    /// <summary>
    /// Rows 0, 10, 20 and so on are headers, and the integer division counts those before the
    /// index, each 30 shorter than a normal row. Top(1) = 60 - 30 = 30, Top(10) = 600 - 30 = 570
    /// and Top(11) = 660 - 60 = 600. An index equal to Count is valid and gives the end of the last
    /// row.
    /// </summary>
    public float Top(int index) => 60f * index - 30f * ((index + 9) / 10);

    public float Length => Top(Count) + 100f;

    /// <summary>
    /// The index is the position in the list, while the names carry the number found there, so the
    /// same number keeps its control name when the data changes.
    /// </summary>
    public Widget Make(int index)
    {
        Made++;
        var name = "Play:" + numbers[index];
        var row = new Panel { Name = "Row" + numbers[index] };
        row.Add(new Button(name, name)).Stretch();
        row.Children[0].Clicked += () => clicks.Add(name);
        return row;
    }

    /// <summary>
    /// The inverse of the naming in Make: it finds a row's position from its control name without
    /// making the row. It returns -1 for another kind of name and for a number that is not in the
    /// data.
    /// </summary>
    public int RowOf(string controlName) =>
        controlName.StartsWith("Play:", StringComparison.Ordinal) ? numbers.ToList().IndexOf(int.Parse(controlName[5..], System.Globalization.CultureInfo.InvariantCulture)) : -1;

    /// <summary>The rows that overlap a stretch of the list (from its top).</summary>
    public IEnumerable<int> Overlapping(float from, float to) =>
        Enumerable.Range(0, Count).Where(i => Top(i + 1) > from && Top(i) < to);
}

public sealed class DataListTests
{
    /// <summary>A 300-unit window at (40, 100) on numbered rows 0 to count-1 (or the numbers given).</summary>
    static (UiWorld World, ScrollView View, NumberedRows Rows, List<string> Clicks) List(int count, IReadOnlyList<int>? numbers = null)
    {
        var world = new UiWorld();
        var clicks = new List<string>();
        var rows = new NumberedRows(numbers ?? [.. Enumerable.Range(0, count)], clicks);
        ScrollView? view = null;
        world.Show("List", root =>
        {
            view = root.Add(new ScrollView("Songs"));
            view.Place(Anchor.TopLeft, 40f, 100f, 400f, 300f);
            view.Rows = rows;
        });
        return (world, view!, rows, clicks);
    }

    /// <summary>
    /// A point on the window's vertical middle line, y units below its top edge.
    /// </summary>
    static Vector2 Near(ScrollView view, float y) => new(view.Rect.Center.X, view.Rect.Y + y);

    [Fact]
    public void Only_the_rows_near_the_window_are_made_the_wheel_brings_the_next_ones_and_the_length_is_the_datas()
    {
        var (world, view, rows, clicks) = List(100_000);
        using var _ = world;
        var k = world.kernel;
        Assert.Equal(rows.Length - 300f, view.MaxScroll);
        Assert.Equal(rows.Length, view.Content.ContentLength);
        // The window and 160 beyond it: rows 0 to 8, none further.
        Assert.Equal(rows.Overlapping(0f, 460f), view.MadeRows);
        // Row 8 starts at 480 - 30 = 450, inside the 460 units, and row 9 at 540 - 30 = 510,
        // outside. Stating the range as numbers also guards against an error in Overlapping.
        Assert.Equal(Enumerable.Range(0, 9), view.MadeRows);
        Assert.Null(world.Screens.FindControl("Play:9"));
        Assert.Equal("Play:0", world.Screens.HitTest(Near(view, 10f))?.Name);

        k.Wheel(view.Rect.Center, -1000f);
        var scroll = 1000f * ScrollView.WheelStep;
        Assert.Equal(scroll, view.ScrollY);
        Assert.Equal(rows.Overlapping(scroll - 160f, scroll + 460f), view.MadeRows);
        Assert.Null(world.Screens.FindControl("Play:0"));
        // The row under the pointer is the one the data puts there, and it takes the click.
        var under = rows.Overlapping(scroll + 150f, scroll + 150.01f).Single();
        Assert.Equal("Play:" + under, world.Screens.HitTest(view.Rect.Center)?.Name);
        k.Press("Play:" + under);
        Assert.Equal(["Play:" + under], clicks);

        // To the end and back to the top: rows were made as they came near, never the whole list.
        k.Wheel(view.Rect.Center, -1_000_000f);
        Assert.Equal(view.MaxScroll, view.ScrollY);
        Assert.Contains(99_999, view.MadeRows);
        // The last row ends 100 above the window's bottom because of the space in Length, and
        // another 20 up lies within its height of 60.
        Assert.Equal("Play:99999", world.Screens.HitTest(new Vector2(view.Rect.Center.X, view.Rect.Bottom - 100f - 20f))?.Name);
        k.Wheel(view.Rect.Center, 1_000_000f);
        Assert.Equal(Enumerable.Range(0, 9), view.MadeRows);
        // Far below the 100,000 rows of the data, and the count includes rows made again on the
        // way back.
        Assert.True(rows.Made < 2000, rows.Made + " rows made");
    }

    [Fact]
    public void The_arrow_keys_walk_past_the_rows_made_at_first_and_the_focused_row_stays_when_the_wheel_goes_far()
    {
        var (world, view, _, clicks) = List(1000);
        using var _ = world;
        var k = world.kernel;
        // The first key focuses row 0, so thirty keys end at row 29, well beyond the rows made at
        // the start.
        for (var i = 0; i < 30; i++)
        {
            k.Key(NavKey.Down);
        }
        var focused = world.Screens.Focused!;
        Assert.Equal("Play:29", focused.Name);
        Assert.True(focused.Rect.Y >= view.Rect.Y && focused.Rect.Bottom <= view.Rect.Bottom, $"{focused.Rect} outside {view.Rect}");

        // Far down the list the focused row is still there, with its neighbours for the keys.
        k.Wheel(view.Rect.Center, -500f);
        // The made rows may include others near the window; what counts is that 28, 29 and 30 are
        // among them, so the next arrow key has somewhere to go.
        Assert.Superset(new HashSet<int> { 28, 29, 30 }, view.MadeRows.ToHashSet());
        // It must be the same object: a row made again under the same name would have lost the
        // focus it held.
        Assert.Same(focused, world.Screens.FindControl("Play:29"));
        Assert.True(focused.Focused);
        k.Key(NavKey.Down);
        var next = world.Screens.Focused!;
        Assert.Equal("Play:30", next.Name);
        Assert.True(next.Rect.Y >= view.Rect.Y && next.Rect.Bottom <= view.Rect.Bottom, "the list scrolled back to the focus");
        k.Key(NavKey.Submit);
        Assert.Equal(["Play:30"], clicks);
    }

    [Fact]
    public void New_data_keeps_the_focus_on_the_control_of_the_same_name_and_the_scroll_within_its_length()
    {
        var (world, view, _, clicks) = List(1000);
        using var _ = world;
        var k = world.kernel;
        for (var i = 0; i < 6; i++)
        {
            k.Key(NavKey.Down);
        }
        Assert.Equal("Play:5", world.Screens.Focused?.Name);
        var old = world.Screens.Focused!;

        // Every fifth number: the focused one is now the second row, made anew, and keeps the focus.
        view.Rows = new NumberedRows([.. Enumerable.Range(0, 200).Select(i => 5 * i)], clicks);
        // The frame lets the view take in the new rows before the focus is read.
        k.Frames(1);
        var kept = world.Screens.Focused!;
        Assert.Equal("Play:5", kept.Name);
        Assert.NotSame(old, kept);
        Assert.True(kept.Focused && !old.Focused);
        // The next row now holds the number 10, so the key moves through the new data and not to
        // the old neighbour 6.
        k.Key(NavKey.Down);
        k.Key(NavKey.Submit);
        Assert.Equal(["Play:10"], clicks);

        // Without it the focus goes; a short list brings the scroll back within its length.
        k.Wheel(view.Rect.Center, -100f);
        Assert.True(view.ScrollY > 0f);
        // The focus was on Play:10, which these numbers lack. Their length is 180 - 30 + 100 =
        // 250, less than the window's 300, so 0 is the only scroll left.
        view.Rows = new NumberedRows([1, 2, 3], clicks);
        k.Frames(1);
        Assert.Null(world.Screens.Focused);
        Assert.Equal(0f, view.ScrollY);
        // MadeRows holds positions, so the numbers 1, 2 and 3 appear as 0, 1 and 2.
        Assert.Equal([0, 1, 2], view.MadeRows);
    }
}
