/*
 * Drives the host's app dialog through the calls the launchers make, and checks the JSON they get
 * back and what the host stores. The first class draws no dialog: it starts a host over a
 * temporary set of desktop entries, sends script events in place of clicks, and waits for the host
 * to be idle before it reads the recorded answers. Tests that change a selection first run the
 * dialog's main-thread work and wait for its scan, since the scan brings the starting selection.
 * The second class opens the drawn dialog and works it with a scripted pointer.
 */
using System.Text.Json;
using Common;
using DefaultNamespace;
using Livewall.Engine;
using Livewall.Engine.UI;
using Livewall.Host.Apps;
using Livewall.Platform;
using SkiaSharp;
using Vexa.Log;

namespace Livewall.Host.Tests;

/// <summary>"show", "loadAppsConfig" and the app dialog as the launchers reach them: one choice per launcher, kept across runs.</summary>
public sealed class AppDialogTests : IDisposable
{
    /// <summary>
    /// The upper limit for waits on the host, so that one that hangs fails the test instead of
    /// blocking the run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly HostFixture _f = new();
    private readonly DesktopFixture _d;
    /// <summary>
    /// Callbacks add to this list in the order they arrive. It is also the lock that guards it,
    /// because a callback may run on another thread than the test.
    /// </summary>
    private readonly List<(string Who, string Value)> _answers = new();
    /// <summary>
    /// Null until Start is called. A test that starts a second host replaces it, and the helpers
    /// then talk to the new one.
    /// </summary>
    private DesktopHost _host = null!;

    public AppDialogTests()
    {
        // The entries are written before any host starts, so its first scan already finds them.
        _d = new DesktopFixture(_f.Root, _f.AppsVars);
        // Fourteen apps, some of the kinds a first selection looks for.
        _d.App("org.example.Zebra.desktop", "Zebra Browser", "recorder z", "Categories=Network;WebBrowser;");
        _d.App("files.desktop", "Files", "recorder f", "Categories=System;FileManager;");
        _d.App("term.desktop", "Terminal", "recorder t", "Categories=System;TerminalEmulator;");
        _d.App("calc.desktop", "Calculator", "recorder c", "Categories=Utility;Calculator;");
        for (int i = 0; i < 10; i++) _d.App($"app{i}.desktop", $"App {i}", "recorder a");
    }

    public void Dispose() => _f.Dispose();

    private DesktopHost Start()
    {
        _host = _f.StartHost();
        // With no view to draw, the dialog exists only as its model, which the script events
        // change.
        _host.Dialogs.ViewFactory = (_, _) => null;
        // Apps.Latest is read by Icon and by the tests, so the first scan has to be in before a
        // test goes on.
        Assert.True(_host.Apps.Scanning.Wait(Wait));
        HostScriptEvents.Register(_host);
        return _host;
    }

    /// <summary>
    /// Fails on a timeout; a task that ended in an exception throws it here. The view tests below
    /// use it too.
    /// </summary>
    internal static void Done(Task task) => Assert.True(task.Wait(Wait));

    private Action<string> Record(string who) => v => { lock (_answers) _answers.Add((who, v)); };

    /// <summary>
    /// Waits for the host to deliver what is pending, then returns a copy, so later answers do not
    /// change a list a test already holds.
    /// </summary>
    private List<(string Who, string Value)> Answers()
    {
        Assert.True(_host.WaitIdle(Wait));
        lock (_answers) return _answers.ToList();
    }

    /// <summary>
    /// Asks for the stored configuration and checks that exactly one answer comes back. The answer
    /// joins the shared list as "load", so tests that count dialog answers after a load must filter
    /// those out.
    /// </summary>
    private string Load(bool is3d)
    {
        int before = Answers().Count;
        AndroidWallpaperConfig.LoadAppsConfig(is3d, Record("load"));
        var all = Answers();
        Assert.Equal(before + 1, all.Count);
        return all[^1].Value;
    }

    /// <summary>
    /// Sends one dialog command by way of the engine's host events. The first argument is the
    /// command and the rest are its values, as in "option", "size", "0.25".
    /// </summary>
    private void Script(params string[] args) =>
        _f.Engine.Engine.GetSystem<HostEvents>().Dispatch(HostScriptEvents.Dialog, args);

    private static List<string> Ids(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // ToList reads the strings out before the document is disposed at the end of the method.
        return doc.RootElement.GetProperty("apps").EnumerateArray().Select(a => a.GetProperty("packageName").GetString()!).ToList();
    }

    /// <summary>
    /// Works only while the app is installed: Find gives null for a missing one, so a test that
    /// deletes an entry has to ask for its icon first.
    /// </summary>
    private string Icon(string id) => _host.Apps.Latest!.Find(id)!.IconFile;

    [Fact]
    public void A_fresh_host_answers_a_first_selection_of_common_apps_without_options()
    {
        Start();
        var json = Load(false);
        using var doc = JsonDocument.Parse(json);
        var apps = doc.RootElement.GetProperty("apps").EnumerateArray().ToList();
        Assert.Equal(LauncherApps.FirstSelectionCount, apps.Count);
        // One of each common kind first, then the rest by name.
        Assert.Equal(["org.example.Zebra.desktop", "files.desktop", "term.desktop", "calc.desktop", "app0.desktop"], Ids(json).Take(5));
        Assert.Equal("Zebra Browser", apps[0].GetProperty("name").GetString());
        Assert.All(apps, a => Assert.True(File.Exists(a.GetProperty("spriteFile").GetString())));
        Assert.False(doc.RootElement.TryGetProperty("bg_path", out _)); // the launcher keeps its own defaults
        // Neither launcher has chosen yet, so the 3D one gets the very same text as the 2D one.
        Assert.Equal(json, Load(true));
    }

    [Fact]
    public void Ok_answers_the_apps_configuration_and_keeps_it_for_that_launcher_only_across_runs()
    {
        Start();
        AndroidSelectAppDialog.SelectApps(false, Record("2d"));
        Assert.Equal(HostDialogKind.Apps, _host.Dialogs.Open);
        _host.Dialogs.RunMainThreadWork();
        var selection = _host.Dialogs.Selection!;
        Assert.False(selection.Is3d);
        Done(selection.Scan);
        Assert.Equal(LauncherApps.FirstSelectionCount, selection.SelectedCount); // a fresh host's dialog starts from the first selection

        // Walks a copy, because each untick changes the selection. Starting from nothing leaves
        // just the two apps ticked next in the answer.
        foreach (var id in selection.Selected.ToList()) Script("untick", id);
        Script("tick", "calc.desktop");
        Script("tick", "app9.desktop");
        Script("tick", "no-such.desktop"); // refused: not installed
        Script("option", "colour", "#ff112233");
        Script("option", "size", "0.25");
        Script("option", "gravity", "1");
        Script("option", "tap", "false");
        Script("ok");
        Assert.Equal(HostDialogKind.None, _host.Dialogs.Open);
        var answer = Assert.Single(Answers());
        Assert.Equal("2d", answer.Who);
        // Compared as text, so the order of the keys counts too. The apps stand in the order they
        // were ticked, Calculator before App 9, the colour comes back in upper case, and no
        // picture gives an empty bg_path.
        var expected = "{\"apps\":[" +
            "{\"packageName\":\"calc.desktop\",\"name\":\"Calculator\",\"spriteFile\":" + JsonSerializer.Serialize(Icon("calc.desktop")) + "}," +
            "{\"packageName\":\"app9.desktop\",\"name\":\"App 9\",\"spriteFile\":" + JsonSerializer.Serialize(Icon("app9.desktop")) + "}]," +
            "\"bg_path\":\"\",\"backgroundColor\":\"#FF112233\",\"clickOpenApp\":false,\"size\":0.25,\"gravity\":1}";
        Assert.Equal(expected, answer.Value);
        _f.Engine.Frames(1);
        Assert.Contains("host: the app dialog refused tick no-such.desktop", _f.Lines(LogType.Warning));

        Assert.Equal(expected, Load(false));
        Assert.Equal(LauncherApps.FirstSelectionCount, Ids(Load(true)).Count); // the 3D launcher has not chosen

        // The 3D launcher's dialog starts from its own defaults; a cancel answers and keeps nothing.
        AndroidSelectAppDialog.SelectApps(true, Record("3d"));
        _host.Dialogs.RunMainThreadWork();
        var s3 = _host.Dialogs.Selection!;
        Done(s3.Scan);
        Assert.True(s3.Is3d);
        // None of the 2D launcher's stored values (0.25, 1, false, #FF112233) may show up here.
        Assert.Equal((0.5f, 0.5f, true, "#FF000000"), (s3.Size, s3.Gravity, s3.ClickOpenApp, s3.BackgroundColour));
        Script("untick", "calc.desktop");
        Script("cancel");
        // Without the two loads above, the one entry left is the "2d" answer, so the cancelled
        // dialog never called back.
        Assert.Single(Answers(), a => a.Who != "load");
        // The full count shows that the untick before the cancel was dropped as well.
        Assert.Equal(LauncherApps.FirstSelectionCount, Ids(Load(true)).Count);

        // A picture background, then the next run of the host answers the same.
        var picture = Path.Combine(_f.Root, "sea.png");
        File.WriteAllBytes(picture, DesktopFixture.Png(8, 8, SKColors.Blue));
        AndroidSelectAppDialog.SelectApps(true, Record("3d"));
        _host.Dialogs.RunMainThreadWork();
        Done(_host.Dialogs.Selection!.Scan);
        Script("option", "picture", Path.Combine(_f.Root, "missing.png")); // refused
        Script("option", "picture", picture);
        Script("ok");
        var third = Answers()[^1].Value;
        using (var doc = JsonDocument.Parse(third))
        {
            Assert.Equal(picture, doc.RootElement.GetProperty("bg_path").GetString());
            Assert.Equal(JsonValueKind.True, doc.RootElement.GetProperty("clickOpenApp").ValueKind);
        }
        // The first host is closed before the next one starts on the same data folder, so the
        // second can know the choices only from what was stored.
        _host.Dispose();
        Start();
        Assert.Equal(expected, Load(false));
        Assert.Equal(third, Load(true));
        // The configuration is kept as a string inside the state's JSON, not as a nested object,
        // so it can be compared with the answer character by character.
        var state = JsonDocument.Parse(File.ReadAllText(_host.StatePath)).RootElement;
        Assert.Equal(expected, state.GetProperty("appsConfig2d").GetString());
    }

    [Fact]
    public void An_app_that_is_gone_stays_on_its_launcher_and_the_dialog_leaves_it_out()
    {
        Start();
        AndroidSelectAppDialog.SelectApps(false, Record("2d"));
        _host.Dialogs.RunMainThreadWork();
        // Ticks made before the dialog's own scan is in would be replaced by the first selection it brings.
        Done(_host.Dialogs.Selection!.Scan);
        foreach (var id in _host.Dialogs.Selection!.Selected.ToList()) Script("untick", id);
        Script("tick", "app3.desktop");
        Script("tick", "term.desktop");
        Script("ok");
        Assert.Single(Answers());

        var entry = Path.Combine(_d.SystemApps, "app3.desktop");
        // Taken while the app is still listed; after the rescan Find would give null.
        var icon = Icon("app3.desktop");
        var saved = File.ReadAllText(entry);
        File.Delete(entry);
        Done(_host.Apps.Rescan());
        Assert.Null(_host.Apps.Latest!.Find("app3.desktop"));
        // Still on the launcher, with the name and picture it had (the cache keeps a picture a choice names).
        Assert.Equal(["app3.desktop", "term.desktop"], Ids(Load(false)));
        Assert.True(File.Exists(icon));
        // The dialog shows only what is installed, and its OK leaves the missing app out.
        AndroidSelectAppDialog.SelectApps(false, Record("again"));
        _host.Dialogs.RunMainThreadWork();
        Done(_host.Dialogs.Selection!.Scan);
        // Of the two stored apps only the Terminal is installed, so one is selected and app3 is
        // counted as missing.
        Assert.Equal((1, 1), (_host.Dialogs.Selection.SelectedCount, _host.Dialogs.Selection.MissingCount));
        // An OK here would store the choice without app3. The cancel keeps both, which is why app3
        // is still on the launcher once its entry is back.
        Script("cancel");
        File.WriteAllText(entry, saved);
        Done(_host.Apps.Rescan());
        Assert.Equal(["app3.desktop", "term.desktop"], Ids(Load(false)));
    }

    /// <summary>
    /// The cases are a usable shared list, a shared list with no apps, an unreadable shared one,
    /// and an unreadable choice of the 2D launcher's own. Only the first is used; the others fall
    /// back to the first selection.
    /// </summary>
    [Theory]
    [InlineData("appsConfig", "{\"apps\":[{\"packageName\":\"term.desktop\",\"name\":\"Old name\",\"spriteFile\":\"/gone.png\"}],\"bg_path\":\"\",\"backgroundColor\":\"#FF0000FF\",\"clickOpenApp\":true,\"size\":7,\"gravity\":0.2}", true)]
    [InlineData("appsConfig", "{\"apps\":[]}", false)]
    [InlineData("appsConfig", "not json", false)]
    [InlineData("appsConfig2d", "not json", false)]
    public void An_old_state_file_s_shared_app_list_serves_both_launchers_until_they_choose(string key, string legacy, bool used)
    {
        // Written before Start, because the host reads its state as it starts.
        File.WriteAllText(Path.Combine(_f.DataDir, HostState.FileName),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["bundlePath"] = _f.Bundle("b", "Launcher"), ["scene"] = "Launcher", [key] = legacy }));
        Start();
        Assert.Equal("Launcher", _host.Scene); // the rest of the old file still counts
        foreach (bool is3d in new[] { false, true })
        {
            var json = Load(is3d);
            if (!used)
            {
                Assert.Equal(LauncherApps.FirstSelectionCount, Ids(json).Count);
                continue;
            }
            using var doc = JsonDocument.Parse(json);
            var app = doc.RootElement.GetProperty("apps")[0];
            // The name and picture come from the installed entry, not from the stored "Old name"
            // and "/gone.png".
            Assert.Equal(("Terminal", Icon("term.desktop")), (app.GetProperty("name").GetString(), app.GetProperty("spriteFile").GetString()));
            Assert.Equal("#FF0000FF", doc.RootElement.GetProperty("backgroundColor").GetString());
            Assert.Equal(1, doc.RootElement.GetProperty("size").GetDouble()); // an absurd size comes back into the sliders' range
        }
        _f.Engine.Frames(1);
        // A damaged choice of the launcher's own is logged; the shared one of old files is only not used.
        Assert.Equal(key == "appsConfig2d", _f.Lines(LogType.Warning).Any(l => l.StartsWith("host: the stored apps configuration of the 2D launcher is damaged", StringComparison.Ordinal)));
    }

    [Fact]
    public void One_dialog_at_a_time_and_a_text_answer_is_kept_only_when_it_is_a_configuration()
    {
        Start();
        AndroidMediaSelect.SelectColor(Record("colour"));
        AndroidSelectAppDialog.SelectApps(false, Record("refused"));
        Assert.Equal(HostDialogKind.Colour, _host.Dialogs.Open);
        Script("tick", "calc.desktop"); // not the app dialog: a log line
        // Closes the colour dialog; while it stayed open, the next app dialog would be refused.
        Script("cancel");
        _f.Engine.Frames(1);
        Assert.Contains("host: show refused: the colour dialog is open", _f.Lines(LogType.Warning));
        Assert.Contains("host: no app dialog is open", _f.Lines(LogType.Warning));

        // A boolean where the host reads an integer is a bridge error, as on the device.
        Assert.Throws<JavaBridgeException>(() => new AndroidJavaClass(AndroidSelectAppDialog.HostClass)
            .CallStatic("show", null, true, new ResultCallback()));

        AndroidSelectAppDialog.SelectApps(true, Record("a"));
        // The command "answer" sends its text to the launcher as the dialog's result and closes
        // the dialog, so the next one can open.
        Script("answer", "{\"apps\":[{\"packageName\":\"files.desktop\",\"name\":\"F\",\"spriteFile\":\"\"}]}");
        AndroidSelectAppDialog.SelectApps(true, Record("b"));
        Script("answer", "{broken");
        // Neither "colour" nor "refused" is in the list: a cancelled dialog and a refused one both
        // stay silent. This has to come before Load, which adds an entry of its own.
        Assert.Equal(["a", "b"], Answers().Select(a => a.Who));
        Assert.Equal("{broken", Answers()[^1].Value); // sent as it is
        Assert.Equal(["files.desktop"], Ids(Load(true))); // but only the configuration is kept
    }
}

/// <summary>The app dialog drawn in the window, used with the pointer.</summary>
public sealed class AppSelectionViewTests : IDisposable
{
    private readonly HostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_dialog_lists_the_apps_with_icons_a_click_ticks_one_and_ok_answers()
    {
        var d = new DesktopFixture(_f.Root, _f.AppsVars);
        d.Themes();
        d.ThemeIcon("hicolor", "48x48/apps", "red", DesktopFixture.Png(48, 48, SKColors.Red), ".png");
        // Two digits keep the order by name the same as the order by number; "App 2" would sort
        // after "App 10". All forty share one icon from the theme.
        for (int i = 0; i < 40; i++) d.App($"app{i:00}.desktop", $"App {i:00}", "recorder a", "Icon=red");
        var host = _f.StartHost();
        // Only the app dialog gets its real view; other kinds stay without one.
        host.Dialogs.ViewFactory = (dialogs, kind) => kind == HostDialogKind.Apps ? AppSelectionView.Open(dialogs) : null;
        var pointer = new Livewall.Engine.Tests.UI.ScriptedPointer();
        _f.Engine.Engine.AddInputSource(pointer);
        string? answer = null;
        AndroidSelectAppDialog.SelectApps(false, v => answer = v);
        var root = GameObject.Find(AppSelectionView.ObjectName)!;
        var view = root.GetComponent<AppSelectionView>()!;
        AppDialogTests.Done(view.Model!.Scan);
        // The icon arrives from another thread and is shown during a frame, so this alternates
        // frames and short sleeps, at most 30 times. If it never comes, the loop just ends and the
        // assertion below fails.
        for (int i = 0; i < 30 && root.Transform.Find("Panel")!.Find("Tile app00.desktop")?.Find("Icon")?.GetComponent<Image>()?.Sprite is null; i++)
        {
            _f.Engine.Frames(1);
            Thread.Sleep(20);
        }
        var panel = root.Transform.Find("Panel")!;
        var tile = panel.Find("Tile app00.desktop")!;
        Assert.NotNull(tile.Find("Icon")!.GetComponent<Image>()!.Sprite); // the icon, decoded off the main thread
        Assert.Null(panel.Find("Tile app39.desktop")); // on a later page
        // Forty apps are installed, but a first selection stops at twelve: app00 to app11.
        Assert.Equal(12, view.Model.SelectedCount);

        // Press and release each get a frame of their own, because the UI sees the pointer only
        // once a frame and would miss a click that began and ended between two.
        void Click(Transform t)
        {
            pointer.Position = UILayout.ScreenRect(t).Center;
            pointer.Held = true;
            _f.Engine.Frames(1);
            pointer.Held = false;
            _f.Engine.Frames(1);
        }
        Click(tile); // ticked by the first selection: now unticked
        Assert.False(view.Model.IsSelected("app00.desktop"));
        // Pages count from 0, so one click on Next leads to page 1, where the last of the forty
        // tiles is found.
        Click(panel.Find("Next")!);
        Assert.Equal(1, view.PageIndex);
        var later = panel.Find("Tile app39.desktop");
        Assert.NotNull(later);
        Click(later!);
        Assert.True(view.Model.IsSelected("app39.desktop"));
        // Browse opens the picture picker over the dialog; its choice becomes the background, the dialog stays.
        var pics = Path.Combine(_f.Root, "pics");
        Directory.CreateDirectory(pics);
        File.WriteAllBytes(Path.Combine(pics, "sea.png"), DesktopFixture.Png(20, 10, SKColors.Blue));
        view.Browse();
        var picker = view.Picker!;
        picker.Show(pics);
        Click(GameObject.Find(AppSelectionView.ObjectName)!.Transform.Find("Panel")!.Find("Next")!); // under the picker: nothing happens
        Assert.Equal(1, view.PageIndex);
        // Single also checks that the picker lists nothing but the one picture in the folder.
        picker.Choose(picker.Entries.Single());
        _f.Engine.Frames(1);
        Assert.Null(view.Picker);
        Assert.Equal((true, Path.Combine(pics, "sea.png")), (view.Model.UsePicture, view.Model.BackgroundPicture));
        Assert.Equal(HostDialogKind.Apps, host.Dialogs.Open);
        // Choosing a picture only changes the model; the launcher hears nothing until OK.
        Assert.Null(answer);

        Click(panel.Find("OK")!);
        // The answer is delivered after the click's frames, so the host has to be idle before it
        // is read.
        Assert.True(host.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.NotNull(answer);
        var ids = JsonDocument.Parse(answer!).RootElement.GetProperty("apps").EnumerateArray().Select(a => a.GetProperty("packageName").GetString()).ToList();
        // Twelve from the first selection, less app00, plus app39, makes twelve again, with the
        // newest tick at the end.
        Assert.Equal(12, ids.Count);
        Assert.DoesNotContain("app00.desktop", ids);
        Assert.Equal("app39.desktop", ids[^1]);
        Assert.Equal(Path.Combine(pics, "sea.png"), JsonDocument.Parse(answer!).RootElement.GetProperty("bg_path").GetString());
        // One more frame lets the closed dialog's object leave the scene before it is looked for.
        _f.Engine.Frames(1);
        Assert.Null(GameObject.Find(AppSelectionView.ObjectName));
    }
}
