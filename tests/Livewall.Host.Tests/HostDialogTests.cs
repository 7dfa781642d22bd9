/*
 * Exercises the host's picture and colour dialogs from a request through AndroidMediaSelect to the
 * callback that receives the answer. One group of tests swaps in fake views and a fake portal to
 * check the rules of asking, refusing, cancelling and remembering; a second drives the real
 * pickers with typed text and a scripted pointer. Both need a started host and a ViewFactory
 * before the first request, which their constructors provide. Callbacks run on the host thread, so
 * tests wait for that thread to go idle before reading the recorded answers. A last test follows a
 * tap on a wallpaper's theme button to the wallpaper chooser.
 */
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.UI;
using SkiaSharp;
using Vexa.Log;

namespace Livewall.Host.Tests;

/// <summary>The host's dialogs as the system reaches them through the bridge: one at a time, answers on the host thread, cancel answers nothing.</summary>
public sealed class HostDialogTests : IDisposable
{
    private readonly HostFixture _f = new();
    private readonly DesktopHost _host;
    /// <summary>
    /// One entry per view in order of creation; an entry is replaced by a copy with Closed set when
    /// its view closes. Guarded by locking the list itself.
    /// </summary>
    private readonly List<(HostDialogKind Kind, bool Closed)> _views = new();
    /// <summary>
    /// Who tells apart the callbacks of several requests in one test, and Thread shows where the
    /// callback ran. Written on the host thread, hence the lock.
    /// </summary>
    private readonly List<(string Who, string Value, int Thread)> _answers = new();
    private readonly List<string> _hints = new();

    public HostDialogTests()
    {
        _host = _f.StartHost();
        _host.Dialogs.ViewFactory = (_, kind) =>
        {
            // Declared inside the factory so each view's close action captures its own index and
            // marks only its own entry, even after later views are added.
            int i;
            lock (_views)
            {
                _views.Add((kind, false));
                i = _views.Count - 1;
            }
            return new FakeView(() => { lock (_views) _views[i] = (_views[i].Kind, true); }, _hints);
        };
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Draws nothing: it passes Close on to the given action and collects hints in the list shared
    /// by the whole test.
    /// </summary>
    private sealed class FakeView(Action onClose, List<string> hints) : IHostDialogView
    {
        public void Close() => onClose();

        public void ShowHint(string text) => hints.Add(text);
    }

    /// <summary>
    /// Returns an already completed task with a fixed result, so a test decides the portal's
    /// outcome without a desktop service, and counts how often it was asked.
    /// </summary>
    private sealed class FakePortal(PortalResult result) : IPortalFileChooser
    {
        public int Asked;
        public string? Folder;

        public Task<PortalResult> PickPictureAsync(string? startFolder)
        {
            Asked++;
            Folder = startFolder;
            return Task.FromResult(result);
        }
    }

    /// <summary>
    /// Builds the callback handed to a request; the thread id is taken inside the callback, so it
    /// is that of the caller delivering the answer, not of the test.
    /// </summary>
    private Action<string> Record(string who) => v =>
    {
        lock (_answers) _answers.Add((who, v, Environment.CurrentManagedThreadId));
    };

    /// <summary>
    /// Waits up to five seconds for the host thread to finish its work, then returns a copy.
    /// Without the wait an empty list could merely mean that the answer had not arrived yet.
    /// </summary>
    private List<(string Who, string Value, int Thread)> Answers()
    {
        Assert.True(_host.WaitIdle(TimeSpan.FromSeconds(5)));
        lock (_answers) return _answers.ToList();
    }

    /// <summary>
    /// With no portal set by the test, the view exists as soon as selectMedia returns, so nothing
    /// has to be pumped before looking at it.
    /// </summary>
    [Fact]
    public void A_picture_answer_reaches_its_request_on_the_host_thread_and_a_second_request_meanwhile_is_refused()
    {
        AndroidMediaSelect.selectMedia(Record("picture"));
        Assert.Equal(HostDialogKind.Picture, _host.Dialogs.Open);
        Assert.Equal([(HostDialogKind.Picture, false)], _views);

        AndroidMediaSelect.SelectColor(Record("colour"));
        Assert.Contains("host: selectColor refused: the picture dialog is open", _f.Lines(LogType.Warning));
        Assert.Single(_views);

        // The answer has to be a picture that can be read, since Answer checks the file before
        // accepting it.
        var sea = _f.Picture("Pictures/sea.png");
        Assert.True(_host.Dialogs.Answer(sea));
        var answers = Answers();
        Assert.Equal([("picture", sea, _host.Thread.ManagedThreadId)], answers);
        Assert.Equal([(HostDialogKind.Picture, true)], _views);
        Assert.Equal(HostDialogKind.None, _host.Dialogs.Open);
        Assert.False(_host.Dialogs.Answer("again")); // nothing open: nothing sent
        Assert.Single(Answers());
    }

    /// <summary>
    /// The empty list is read only after the host went idle, so it shows that the cancelled
    /// request's callback was not run late either; the second request then proves the slot is free
    /// again.
    /// </summary>
    [Fact]
    public void A_cancel_answers_nothing_and_the_next_request_opens_again()
    {
        AndroidMediaSelect.SelectColor(Record("first"));
        Assert.True(_host.Dialogs.Cancel());
        Assert.Empty(Answers());
        Assert.True(_views[0].Closed);

        AndroidMediaSelect.SelectColor(Record("second"));
        Assert.Equal(HostDialogKind.Colour, _host.Dialogs.Open);
        _host.Dialogs.Answer("#80FF0000");
        Assert.Equal(["second:#80FF0000"], Answers().Select(a => a.Who + ":" + a.Value));
    }

    /// <summary>
    /// The three outcomes differ in who finishes the request: Picked answers with the path and no
    /// view, Cancelled ends it without an answer, and Unavailable opens the view and leaves the
    /// dialog waiting.
    /// </summary>
    [Theory]
    [InlineData(PortalOutcome.Picked, "portal.png", false)]
    [InlineData(PortalOutcome.Cancelled, null, false)]
    [InlineData(PortalOutcome.Unavailable, null, true)]
    public void The_portal_answers_first_and_the_window_picker_takes_over_only_when_none_answers(PortalOutcome outcome, string? path, bool inWindow)
    {
        // Attribute arguments must be constants, so the row gives a bare name that becomes the
        // full path of a real picture here, before the portal result is built.
        if (path is not null) path = _f.Picture(path);
        var portal = new FakePortal(new PortalResult(outcome, path));
        _host.Dialogs.Portal = portal;
        AndroidMediaSelect.selectMedia(Record("p"));
        // Ends either when pumped work has created a view (Unavailable) or when the dialog has
        // closed (Picked, Cancelled). The result is not checked, as the assertions below fail if
        // neither happened within two seconds.
        SpinWait.SpinUntil(() => RunWork() || _host.Dialogs.Open == HostDialogKind.None, TimeSpan.FromSeconds(2));
        Assert.Equal(1, portal.Asked);
        Assert.Equal(inWindow, _views.Count == 1);
        Assert.Equal(inWindow ? HostDialogKind.Picture : HostDialogKind.None, _host.Dialogs.Open);
        // In the Unavailable row the picker is still open at this point, so no answer is expected
        // there either.
        Assert.Equal(path is null ? [] : new[] { path }, Answers().Select(a => a.Value));
    }

    /// <summary>
    /// Lets the test thread play the main thread: it runs work queued there, such as opening a view
    /// after the portal replied, and tells whether a view exists by now.
    /// </summary>
    private bool RunWork()
    {
        _host.Dialogs.RunMainThreadWork();
        return _views.Count > 0;
    }

    [Fact]
    public void Scripted_input_answers_and_cancels_dialogs()
    {
        // The events must be registered first; Dispatch then reaches the same dialogs as a direct
        // Answer or Cancel would.
        HostScriptEvents.Register(_host);
        var events = _f.Engine.Engine.GetSystem<HostEvents>();
        AndroidMediaSelect.SelectColor(Record("c"));
        events.Dispatch(HostScriptEvents.Dialog, ["answer", "#FF00FF00"]);
        AndroidMediaSelect.selectMedia(Record("p"));
        events.Dispatch(HostScriptEvents.Dialog, ["cancel"]);
        Assert.Equal(HostDialogKind.None, _host.Dialogs.Open);
        Assert.Equal(["c:#FF00FF00"], Answers().Select(a => a.Who + ":" + a.Value));
        // An unknown verb does not throw out of Dispatch; it ends up in the log as an exception
        // line that says what the event takes.
        events.Dispatch(HostScriptEvents.Dialog, ["what"]);
        Assert.Contains(_f.Lines(LogType.Exception), l => l.Contains("host.dialog takes"));
    }

    /// <summary>
    /// The rows cover plain words, too few digits, seven digits, nine digits without the hash sign,
    /// letters outside hex, a trailing space and empty text. Eight hex digits are needed for a full
    /// colour, and surrounding blanks are not trimmed.
    /// </summary>
    [Theory]
    [InlineData("not-a-colour")]
    [InlineData("#12")]
    [InlineData("#FF00FF0")]
    [InlineData("FF00FF00F")]
    [InlineData("#GG00FF00")]
    [InlineData("#FF00FF00 ")]
    [InlineData("")]
    public void A_colour_answer_that_is_no_colour_string_is_refused_and_the_dialog_stays_open(string bad)
    {
        AndroidMediaSelect.SelectColor(Record("c"));
        Assert.False(_host.Dialogs.Answer(bad));
        // Runs whatever the refusal queued for the main thread, so that the checks on the hint and
        // the still open view see the settled state.
        _host.Dialogs.RunMainThreadWork();
        Assert.Equal(HostDialogKind.Colour, _host.Dialogs.Open);
        Assert.Empty(Answers());
        Assert.Contains(_f.Lines(LogType.Warning), l => l.StartsWith("host: colour dialog: ", StringComparison.Ordinal) && l.Contains("refused"));
        Assert.Contains(_hints, h => h.Contains("#AARRGGBB"));
        Assert.False(_views[0].Closed);

        // The next good answer goes through and is where the dialog opens next time for this wallpaper.
        Assert.True(_host.Dialogs.Answer("#80FF0000"));
        Assert.Equal(["#80FF0000"], Answers().Select(a => a.Value));
        Assert.Equal("#80FF0000", _host.Dialogs.StartColour);
    }

    /// <summary>
    /// Each row pairs a kind of bad file with words the logged reason must contain, so a file
    /// refused for the wrong reason fails the test.
    /// </summary>
    public static TheoryData<string, string> BadPictures => new()
    {
        { "missing", "does not exist" },
        { "folder", "folder" },
        { "text", "not a picture" },
        { "empty", "empty" },
        { "huge", "more than" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_cannot_be_read_is_no_answer_and_keeps_the_picker_open(string kind, string reason)
    {
        var path = Path.Combine(_f.Root, "bad-" + kind + ".png");
        // The kind "missing" has no case on purpose of its row: nothing is created, and the path
        // points nowhere.
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "text": File.WriteAllText(path, "no picture here"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // The header announces 400 million pixels while the file is only 57 bytes long, so the
            // refusal has to come from the announced size and not from the file's length.
            case "huge": File.WriteAllBytes(path, PngHeader(20_000, 20_000)); break;
        }
        AndroidMediaSelect.selectMedia(Record("p"));
        Assert.False(_host.Dialogs.Answer(path));
        _host.Dialogs.RunMainThreadWork();
        Assert.Equal(HostDialogKind.Picture, _host.Dialogs.Open);
        Assert.Empty(Answers());
        Assert.Contains(_f.Lines(LogType.Warning), l => l.StartsWith("host: picture dialog: ", StringComparison.Ordinal) && l.Contains(reason));
        Assert.Contains(_hints, h => h.StartsWith("That file cannot be shown", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_from_the_portal_that_cannot_be_read_brings_up_the_picker_in_the_window_with_the_reason()
    {
        var bad = Path.Combine(_f.Root, "broken.jpg");
        // Only the first bytes of a JPEG, with no image behind them: the name and the start look
        // right, but it cannot be decoded.
        File.WriteAllBytes(bad, [0xFF, 0xD8, 0xFF]);
        _host.Dialogs.Portal = new FakePortal(new PortalResult(PortalOutcome.Picked, bad));
        AndroidMediaSelect.selectMedia(Record("p"));
        // The portal's file is refused after the request was made, so the test pumps main thread
        // work until the picker in the window appears.
        SpinWait.SpinUntil(RunWork, TimeSpan.FromSeconds(2));
        Assert.Single(_views);
        Assert.Equal(HostDialogKind.Picture, _host.Dialogs.Open);
        Assert.Empty(Answers());
        Assert.NotEmpty(_hints);
    }

    /// <summary>
    /// Colours are kept per wallpaper: one is answered under the starting wallpaper, another under
    /// Rain, and both are read back from a second host started on the same fixture.
    /// </summary>
    [Fact]
    public void The_colour_the_dialog_opens_at_is_the_last_answered_for_that_wallpaper_and_survives_a_restart()
    {
        Assert.Equal("#FFFFFFFF", _host.Dialogs.StartColour);
        AndroidMediaSelect.SelectColor(Record("c"));
        _host.Dialogs.Answer("#FF112233");
        // Called for its wait alone: the host thread has to be done with the answer before the
        // wallpaper changes.
        Answers();
        var rain = _f.Bundle("rain", "Rain");
        _host.SetWallpaper(rain, "Rain");
        Assert.Equal("#FFFFFFFF", _host.Dialogs.StartColour);   // another wallpaper: its own colour
        AndroidMediaSelect.SelectColor(Record("c"));
        _host.Dialogs.Answer("#800000FF");
        Answers();

        // The new host comes up with Rain, the wallpaper set last, and therefore with Rain's
        // colour; switching to Demo then brings back the first one.
        var again = _f.StartHost();
        Assert.Equal("#800000FF", again.Dialogs.StartColour);
        again.SetWallpaper(Path.Combine(_f.BundlesDir, "demo.bundle"), "Demo");
        Assert.Equal("#FF112233", again.Dialogs.StartColour);
    }

    // The 8-byte signature and an IHDR chunk announcing w x h: enough for a decoder to read the size.
    private static byte[] PngHeader(int w, int h)
    {
        // Holds the chunk's type and data without its length, because those are the bytes a PNG
        // checksum covers.
        var chunk = new List<byte>();
        chunk.AddRange("IHDR"u8.ToArray());
        chunk.AddRange(BigEndian(w));
        chunk.AddRange(BigEndian(h));
        chunk.AddRange(new byte[] { 8, 6, 0, 0, 0 });
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        // The length counts the data only: 4 bytes of width, 4 of height and 5 more make 13; the
        // four type letters are left out.
        bytes.AddRange(BigEndian(13));
        bytes.AddRange(chunk);
        // The cast may turn the checksum negative but keeps its bits, and BigEndian writes bits,
        // so the stored value is right.
        bytes.AddRange(BigEndian((int)Crc32(chunk.ToArray())));
        // Both chunks are empty, so their length is 0 and the checksum covers just the name. No
        // pixel data is needed to announce a size.
        foreach (var name in new[] { "IDAT", "IEND" })
        {
            bytes.AddRange(BigEndian(0));
            bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(name));
            bytes.AddRange(BigEndian((int)Crc32(System.Text.Encoding.ASCII.GetBytes(name))));
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Most significant byte first, as PNG stores numbers: 20,000 is 0x4E20 and becomes 00 00 4E
    /// 20.
    /// </summary>
    private static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table, lowest bit first. It starts
    /// with all bits set and inverts the result at the end, so empty data gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Percent escapes are decoded, so %20 becomes a blank. A file URI naming another host, another
    /// scheme and text that is no URI all give null.
    /// </summary>
    [Theory]
    [InlineData("file:///home/u/a%20b.png", "/home/u/a b.png")]
    [InlineData("file://otherhost/x.png", null)]
    [InlineData("https://example.org/x.png", null)]
    [InlineData("not a uri", null)]
    public void Only_local_files_come_from_the_portal(string uri, string? path) =>
        Assert.Equal(path, XdgPortalFileChooser.ToLocalPath(uri));
}

/// <summary>The dialogs drawn in the window, driven as a user (or a script) would.</summary>
public sealed class HostDialogViewTests : IDisposable
{
    private readonly HostFixture _f = new();
    private readonly DesktopHost _host;
    private readonly List<string> _answers = new();

    public HostDialogViewTests()
    {
        _host = _f.StartHost();
        // Opens the real views; the picture picker gets the fixture's root as its folder, so the
        // test does not depend on the user's own pictures.
        _host.Dialogs.ViewFactory = (d, kind) => kind == HostDialogKind.Picture ? PicturePickerView.Open(d, _f.Root) : ColourPickerView.Open(d);
    }

    public void Dispose() => _f.Dispose();

    private void Answer(string v)
    {
        lock (_answers) _answers.Add(v);
    }

    /// <summary>
    /// Waits for the host thread to go idle before copying, so an empty list really means that
    /// nothing was answered.
    /// </summary>
    private List<string> Answers()
    {
        Assert.True(_host.WaitIdle(TimeSpan.FromSeconds(5)));
        lock (_answers) return _answers.ToList();
    }

    /// <summary>
    /// The hash sign may be left out and lower case is accepted; six digits get FF as alpha, so
    /// #336699 becomes #FF336699. An alpha of 00 is kept as typed.
    /// </summary>
    [Theory]
    [InlineData("#80FF0000", "#80FF0000")]
    [InlineData("ff00ff00", "#FF00FF00")]
    [InlineData("#336699", "#FF336699")]
    [InlineData("#00000000", "#00000000")]
    public void The_colour_picker_answers_the_colour_it_shows_as_AARRGGBB(string typed, string answered)
    {
        AndroidMediaSelect.SelectColor(Answer);
        var view = GameObject.Find(ColourPickerView.ObjectName)!.GetComponent<ColourPickerView>()!;
        Assert.True(view.SetColour(typed));
        Assert.Equal(answered, view.Current);
        view.Confirm();
        Assert.Equal([answered], Answers());
        // The object is looked up only after another frame, by which time the closed dialog must
        // be gone from the scene.
        _f.Engine.Frames(1);
        Assert.Null(GameObject.Find(ColourPickerView.ObjectName));
    }

    [Fact]
    public void Dragging_on_the_square_and_the_hue_bar_and_typing_a_bad_hex_keep_a_valid_colour()
    {
        var pointer = new Livewall.Engine.Tests.UI.ScriptedPointer();
        _f.Engine.Engine.AddInputSource(pointer);
        AndroidMediaSelect.SelectColor(Answer);
        var root = GameObject.Find(ColourPickerView.ObjectName)!;
        var view = root.GetComponent<ColourPickerView>()!;
        // One frame runs before the rectangles are read, so that they are those of a dialog that
        // has been through a frame.
        _f.Engine.Frames(1);
        var hue = UILayout.ScreenRect(root.Transform.Find("Panel")!.Find("Hue")!);
        var square = UILayout.ScreenRect(root.Transform.Find("Panel")!.Find("SaturationValue")!);

        // Hue one third along: green. Then the square's right edge at full height: pure green.
        pointer.Position = new System.Numerics.Vector2(hue.X + hue.Width / 3f, hue.Y + hue.Height / 2);
        // Press and release each get a frame of their own; set and cleared within one frame, the
        // press would go unseen.
        pointer.Held = true;
        _f.Engine.Frames(1);
        pointer.Held = false;
        _f.Engine.Frames(1);
        // Half a pixel inside the corner keeps the pointer on the square. Right is full saturation
        // and top is full value, so together with the green hue this must give exactly #FF00FF00.
        pointer.Position = new System.Numerics.Vector2(square.XMax - 0.5f, square.YMax - 0.5f);
        pointer.Held = true;
        _f.Engine.Frames(1);
        pointer.Held = false;
        _f.Engine.Frames(1);
        Assert.Equal("#FF00FF00", view.Current);

        Assert.False(view.SetColour("#GG0000"));
        Assert.Equal("#FF00FF00", view.Current);

        // Escape cancels: the dialog closes, and the valid colour it was showing is not sent.
        pointer.Keys.Add(Key.Escape);
        _f.Engine.Frames(1);
        Assert.Empty(Answers());
        Assert.Equal(HostDialogKind.None, _host.Dialogs.Open);
    }

    /// <summary>
    /// Expects folders before pictures, each by name. The dot folder and the text file are left
    /// out, and the upper case extension of b.PNG still counts as a picture.
    /// </summary>
    [Fact]
    public void The_picture_picker_lists_folders_then_pictures_opens_folders_and_answers_a_plain_path()
    {
        var pics = Path.Combine(_f.Root, "pics");
        Directory.CreateDirectory(Path.Combine(pics, "Holidays"));
        Directory.CreateDirectory(Path.Combine(pics, ".cache"));
        File.WriteAllText(Path.Combine(pics, "notes.txt"), "x");
        File.WriteAllBytes(Path.Combine(pics, "b.PNG"), Png(300, 150));
        File.WriteAllBytes(Path.Combine(pics, "a.jpg"), [0xFF, 0xD8, 0xFF]); // damaged: a grey tile, no thumbnail
        File.WriteAllBytes(Path.Combine(pics, "Holidays", "sea.png"), Png(40, 80));

        AndroidMediaSelect.selectMedia(Answer);
        var view = GameObject.Find(PicturePickerView.ObjectName)!.GetComponent<PicturePickerView>()!;
        view.Show(pics);
        Assert.Equal(["Holidays", "a.jpg", "b.PNG"], view.Entries.Select(e => e.Name));

        // A click on a folder's tile opens it.
        var pointer = new Livewall.Engine.Tests.UI.ScriptedPointer();
        _f.Engine.Engine.AddInputSource(pointer);
        // Tiles are named after their entry, which is how the test finds the one to click.
        var tile = UILayout.ScreenRect(GameObject.Find(PicturePickerView.ObjectName)!.Transform.Find("Panel")!.Find("Tile Holidays")!);
        pointer.Position = tile.Center;
        pointer.Held = true;
        _f.Engine.Frames(1);
        pointer.Held = false;
        _f.Engine.Frames(1);
        Assert.Equal(Path.Combine(pics, "Holidays"), view.Folder);
        Assert.Equal(["sea.png"], view.Entries.Select(e => e.Name));
        view.Choose(view.Entries[0]);
        Assert.Equal([Path.Combine(pics, "Holidays", "sea.png")], Answers());
    }

    /// <summary>
    /// Each row builds a small home folder and names the folder expected within it; an empty name
    /// stands for the home folder itself.
    /// </summary>
    [Theory]
    [InlineData("env", "Bilder")]           // XDG_PICTURES_DIR in the environment wins
    [InlineData("dirs", "Fotos")]           // else the user-dirs file, $HOME expanded
    [InlineData("dirs-missing", "Pictures")] // a configured folder that is not there: ~/Pictures
    [InlineData("none", "")]                // no Pictures folder at all: the home folder
    public void The_picture_picker_starts_where_the_desktop_keeps_pictures(string setup, string expected)
    {
        var home = Path.Combine(_f.Root, "home");
        var config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        var env = new Dictionary<string, string>();
        switch (setup)
        {
            case "env":
                Directory.CreateDirectory(Path.Combine(home, "Bilder"));
                env["XDG_PICTURES_DIR"] = Path.Combine(home, "Bilder");
                File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Fotos\"\n");
                break;
            case "dirs":
                // Pictures exists as well, so the result Fotos can only come from the configured
                // entry and not from the fallback.
                Directory.CreateDirectory(Path.Combine(home, "Fotos"));
                Directory.CreateDirectory(Path.Combine(home, "Pictures"));
                File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Fotos\"\n");
                break;
            case "dirs-missing":
                Directory.CreateDirectory(Path.Combine(home, "Pictures"));
                File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Gone\"\n");
                break;
        }
        // The environment is passed in as a lookup that gives null for unset names, so the
        // variables of the machine running the test have no influence.
        var start = Pictures.StartFolder(k => env.TryGetValue(k, out var v) ? v : null, home);
        Assert.Equal(expected.Length == 0 ? home : Path.Combine(home, expected), start);
    }

    /// <summary>
    /// The hint differs between a folder that still has subfolders to open and one with nothing to
    /// show. Showing the same folder again after a picture was added clears it, so Show reads the
    /// folder anew.
    /// </summary>
    [Fact]
    public void A_folder_without_pictures_says_so_in_the_picker()
    {
        var empty = Path.Combine(_f.Root, "empty");
        Directory.CreateDirectory(Path.Combine(empty, "sub"));
        File.WriteAllText(Path.Combine(empty, "readme.txt"), "x");
        AndroidMediaSelect.selectMedia(Answer);
        var view = GameObject.Find(PicturePickerView.ObjectName)!.GetComponent<PicturePickerView>()!;
        view.Show(empty);
        Assert.StartsWith("No pictures here", view.Hint);
        view.Show(Path.Combine(empty, "sub"));
        Assert.StartsWith("No pictures in this folder", view.Hint);
        _f.Picture("empty/sub/p.png");
        view.Show(Path.Combine(empty, "sub"));
        Assert.Equal("", view.Hint);
    }

    [Fact]
    public void Typing_a_half_colour_and_pressing_OK_answers_nothing_and_shows_a_hint()
    {
        AndroidMediaSelect.SelectColor(Answer);
        var root = GameObject.Find(ColourPickerView.ObjectName)!;
        var view = root.GetComponent<ColourPickerView>()!;
        var hex = root.Transform.Find("Panel")!.Find("Hex")!.GameObject.GetComponent<TextInput>()!;
        hex.Text = "#12";
        // Setting the text does not by itself end the edit, so the test raises the event that the
        // view listens to.
        hex.OnEndEdit.Invoke(hex.Text);
        // The view refuses to confirm while the typed text is no colour, rather than sending the
        // last valid colour in its place.
        view.Confirm();
        Assert.Empty(Answers());
        Assert.Equal(HostDialogKind.Colour, _host.Dialogs.Open);
        Assert.Contains("#AARRGGBB", view.Hint);
        Assert.Equal("#12", hex.Text);   // what was typed stays to be corrected
        hex.Text = "#FF336699";
        hex.OnEndEdit.Invoke(hex.Text);
        Assert.Equal("", view.Hint);
        view.Confirm();
        Assert.Equal(["#FF336699"], Answers());
    }

    [Fact]
    public void Thumbnails_are_small_upright_and_refused_for_files_that_are_not_pictures()
    {
        var good = Path.Combine(_f.Root, "t.png");
        File.WriteAllBytes(good, Png(300, 150));
        var t = PicturePickerView.Thumbnail(good);
        Assert.NotNull(t);
        // The longer side becomes 96 and the proportions stay: 300 by 150 is scaled by 0.32 to 96
        // by 48.
        Assert.Equal((96, 48), (t!.Value.W, t.Value.H));
        // Png() paints the top half red and the bottom half blue; rows are stored bottom-up.
        Assert.Equal(new Color32(0, 0, 255, 255), t.Value.Pixels[5 * 96 + 10]);
        // Pixels are indexed as row times width plus column. Row 42 of 48 lies well inside the
        // upper half and row 5 inside the lower, away from the blended edge between the colours.
        Assert.Equal(new Color32(255, 0, 0, 255), t.Value.Pixels[42 * 96 + 10]);

        var bad = Path.Combine(_f.Root, "bad.png");
        File.WriteAllText(bad, "not a picture");
        Assert.Null(PicturePickerView.Thumbnail(bad));
    }

    /// <summary>
    /// Two colours, one above the other, make an upside-down result visible. The canvas is disposed
    /// before the bitmap is encoded, so the drawing is complete by then.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Blue);
            using var red = new SKPaint { Color = SKColors.Red };
            c.DrawRect(0, 0, w, h / 2f, red);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

/// <summary>The theme button of a wallpaper reaches the host's wallpaper chooser.</summary>
public sealed class ThemeButtonTests
{
    [Fact]
    public void A_tap_on_the_theme_button_opens_the_wallpaper_chooser()
    {
        using var f = new HostFixture();
        var host = f.StartHost(new HostOverrides { Mode = ScreenMode.Home });
        // Builds the smallest scene with such a button: a canvas and, under it, an object named
        // ThemeButton with an image and a button. The frame that follows gives the host the chance
        // to find it and set it up.
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIPlane>();
        var theme = new GameObject("ThemeButton");
        theme.Transform.SetParent(canvas.Transform, false);
        theme.AddComponent<UIRect>();
        theme.AddComponent<Image>();
        var button = theme.AddComponent<Button>();
        f.Engine.Frames(1);
        Assert.True(theme.ActiveSelf);
        // With no picture configured the host hands over one it drew itself, resampled to the button.
        var sprite = theme.GetComponent<Image>()!.Sprite;
        Assert.NotNull(sprite);
        Assert.Equal((160, 160), (sprite!.Texture.Width, sprite.Texture.Height));

        Assert.False(host.Chooser.IsOpen);
        // The chooser was closed just before, so it is the click that opens it.
        button.Click();
        Assert.True(host.Chooser.IsOpen);
    }
}
