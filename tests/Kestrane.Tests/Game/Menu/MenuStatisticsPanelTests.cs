/*
 * Exercises the progression part of the shipped menu: the statistics rows, the sharing of a
 * picture, the store link and the tips. The constructor resumes a chapter, and the tests then
 * reach the panels by pressing the real buttons, with frames stepped after each press. Sharing
 * renders a copy of the panel to a PNG in the temporary cache and then writes it to the shared
 * pictures folder, so the tests redirect that folder and can make its writing fail. Those
 * redirections are static, which is why the earlier values are kept and put back in Dispose.
 */
using Kestrane.Desktop;
using Kestrane.Game.Menu;
using Kestrane.Game.State;
using Kestrane.Platform.App;
using Kestrane.Platform.Imaging;
using Kestrane.Platform.Physics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;
using Kestrane.Platform.Services;
using Kestrane.Platform.Ui;
using Kestrane.Tests.Support;

namespace Kestrane.Tests.Game.Menu;

/// <summary>The progression entry of the shipped menu: the statistics with share and store link, and the tips.</summary>
public sealed class MenuStatisticsPanelTests : IDisposable
{
    private readonly ContentGame _game = new();
    private readonly LogRecorder _log = new();
    private readonly TempFolder _pictures = new();
    /// <summary>
    /// These initialisers run before a test swaps the hooks, so they hold the values that Dispose
    /// must restore.
    /// </summary>
    private readonly Func<string> _folder = ImageShare.Folder;
    private readonly Action<string> _launcher = UrlOpener.Launcher;
    private readonly Font? _font = Font.Default;

    public MenuStatisticsPanelTests()
    {
        // The share picture's layer is named in the project's physics settings; the map draws in the sorting layers.
        Physics3D.Use(DesktopPhysics.LoadSettings(RepositoryContent.Folder));
        SortingLayers.Use(DesktopAssets.LoadSortingLayers(RepositoryContent.Folder));
        _game.ResumeAt(eChapter.un, eMainPerso.thesee);
    }

    /// <summary>
    /// The hooks, graphics, physics and sorting layers are static and would otherwise carry over
    /// into the next test. They are reset before the folder and the game are disposed.
    /// </summary>
    public void Dispose()
    {
        ImageShare.Folder = _folder;
        UrlOpener.Launcher = _launcher;
        Graphics.Use(null);
        Physics3D.Use(null);
        SortingLayers.Use(null);
        Font.Default = _font;
        _pictures.Dispose();
        _log.Dispose();
        _game.Dispose();
    }

    private static MenuController Menu => KstQueries.getMenuController()!;

    private static T Panel<T>() where T : MenuPanel => Menu.GameObject.GetComponentsInChildren<T>(true).Single();

    private void Settle() => _game.Runtime.StepFrames(40, TestRuntime.Frame);

    /// <summary>
    /// Presses a button and waits for the result. Tests that need to look in the middle of an
    /// action invoke OnClick themselves.
    /// </summary>
    private void Open(Button? button)
    {
        button!.OnClick.Invoke();
        Settle();
    }

    /// <summary>
    /// Goes from the HUD through the home and progression panels, checking the active panel on the
    /// way, so a broken step fails here and not in a later check.
    /// </summary>
    private MenuAchievementPanel OpenStatistics()
    {
        Open(Menu.MainUIPanel!.menuBtn);
        Open(Menu.HomePanel!.progressionBtn);
        Assert.Same(Panel<MenuProgressionPanel>(), Menu.ActivePanel);
        Assert.True(Panel<MenuProgressionPanel>().chaptersBtn!.GameObject.ActiveSelf);
        Open(Panel<MenuProgressionPanel>().achievementBtn);
        var stats = Panel<MenuAchievementPanel>();
        Assert.Same(stats, Menu.ActivePanel);
        return stats;
    }

    private static MenuAchievement Row(MenuAchievementPanel panel, MenuAchievementPanel.eAchievement kind) => panel.achievements.Single(a => a.Achievement == kind);

    /// <summary>
    /// Strips rich-text tags, so that a value wrapped in a colour tag compares as plain "3".
    /// </summary>
    private static string Plain(string rich) => System.Text.RegularExpressions.Regex.Replace(rich, "<[^>]+>", "");

    [Fact]
    public void Statistics_ShowTheSavedGamesFigures_WithBarsWhereThereIsAMaximum()
    {
        var data = KstSaveManager.getSaveState()!.saveData;
        data.achievementEndings = [eGameEnd.FIN_1_the, eGameEnd.FIN_2_the, eGameEnd.FIN_1_ast];
        data.achievementPlacesThe = 45;
        data.achievementPlacesAst = 0;
        data.achievementCrystals = 4;
        data.achievementThreads = 7;
        // This is 143.75 squared, and the distance row is expected to show it as 25.0 km.
        data.achievementSqrDistance = 20664.0625f;

        var stats = OpenStatistics();

        var endings = Row(stats, MenuAchievementPanel.eAchievement.endings);
        Assert.Equal("3", Plain(endings.valueTMP!.Text));
        Assert.StartsWith("<color=#", endings.valueTMP.Text);
        // The bar's right edge is pulled back by the unfilled share. Three endings give 0.375, or
        // 3 of 8, so a parent 100 wide would have an offset of -62.5. The last argument compares
        // to two decimals.
        Assert.Equal(-(1f - 0.375f) * endings.parentWidth, endings.sliderBgRectTr!.OffsetMax.X, 2);
        var places = Row(stats, MenuAchievementPanel.eAchievement.placesThe);
        Assert.Equal("45", Plain(places.valueTMP!.Text));
        // With 45 places the bar is wider than its parent, while 0 places pull the edge back by
        // the full width and leave the bar empty.
        Assert.True(places.sliderBgRectTr!.Rect.Width > places.parentWidth);
        Assert.Equal(-places.parentWidth, Row(stats, MenuAchievementPanel.eAchievement.placesAst).sliderBgRectTr!.OffsetMax.X, 2);
        Assert.Equal("4", Plain(Row(stats, MenuAchievementPanel.eAchievement.crystals).valueTMP!.Text));
        Assert.Equal("7", Plain(Row(stats, MenuAchievementPanel.eAchievement.threads).valueTMP!.Text));
        // Threads have no maximum, so their row has a figure but no bar.
        Assert.Null(Row(stats, MenuAchievementPanel.eAchievement.threads).sliderBgRectTr);
        // The number is formatted in the current culture, so the check also holds where the
        // decimal sign is a comma.
        Assert.Equal(25f.ToString("F1", System.Globalization.CultureInfo.CurrentCulture) + " km", Plain(Row(stats, MenuAchievementPanel.eAchievement.distance).valueTMP!.Text));

        KstQueries.setLocaleCode(eLocale.ru);
        // The rows are filled again after the locale changes, and the unit must then be in
        // Cyrillic letters.
        stats.updateAchievements();
        Assert.EndsWith(" км", Row(stats, MenuAchievementPanel.eAchievement.distance).valueTMP!.Text);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Share_WritesThePictureAsAPng_InTheSharedPicturesFolder()
    {
        ImageShare.Folder = () => _pictures.Path;
        Graphics.Use(new HeadlessRenderBackend());
        var stats = OpenStatistics();

        Open(stats.shareBtn);

        // Joining the logged messages puts the cause into the failure text, which a bare check for
        // emptiness would not show.
        Assert.True(!_log.Errors.Any(), string.Join("|", _log.Errors.Select(e => e.Message?.ToString())));
        var shared = Assert.Single(Directory.GetFiles(_pictures.Path, "shared_img-*.png"));
        Assert.Equal(shared, stats.LastSharedPath);
        // These four bytes open the PNG signature, so the file is a picture and not merely named
        // like one.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(shared)[..4]);
        Assert.True(File.Exists(Path.Combine(Application.TemporaryCachePath, MenuAchievementPanel.ShareImageName)));
    }

    /// <summary>
    /// The first case puts the folder beneath a regular file, so it cannot be created. The second
    /// uses a good folder but makes the write itself fail.
    /// </summary>
    public static TheoryData<string> FailingPictureFolders() => new() { "a file in the folder's place", "full" };

    [Theory]
    [MemberData(nameof(FailingPictureFolders))]
    public void Share_IntoAFolderThatTakesNoPicture_SaysSoUnderTheButtons_AndLeavesNoPartPicture(string folder)
    {
        var blocked = Path.Combine(_pictures.Path, "blocked");
        File.WriteAllText(blocked, "not a folder");
        ImageShare.Folder = () => folder == "full" ? _pictures.Path : Path.Combine(blocked, "Kestrane");
        // The fault is raised only for paths inside the pictures folder; other writes get null and
        // go ahead.
        if (folder == "full") Kestrane.Platform.Files.AtomicFile.Fault = path => path.StartsWith(_pictures.Path, StringComparison.Ordinal) ? new IOException("No space left on device") : null;
        Graphics.Use(new HeadlessRenderBackend());
        var stats = OpenStatistics();
        try
        {
            Open(stats.shareBtn);
        }
        finally
        {
            // The fault is static, so it is cleared even when the share throws.
            Kestrane.Platform.Files.AtomicFile.Fault = null;
        }

        Assert.Null(stats.LastSharedPath);
        Assert.Equal(Kestrane.Platform.Localization.LocalizedStrings.GetString("ui", MenuAchievementPanel.ShareFailedKey), stats.ShareStatus);
        Assert.True(stats.shareStatusLabel!.GameObject.ActiveInHierarchy);
        Assert.Contains(_log.Errors, e => e.Message.Contains("could not be shared", StringComparison.Ordinal));
        // Searching the subfolders as well makes sure that no partly written picture is left
        // anywhere below.
        Assert.Empty(Directory.GetFiles(_pictures.Path, "*.png", SearchOption.AllDirectories));
    }

    // A kill after the picture's bytes are flushed and before its rename: the picture's name holds nothing, or all of it.
    [Fact]
    public void Share_KilledBeforeItsRename_LeavesNoTruncatedPictureUnderItsName()
    {
        ImageShare.Folder = () => _pictures.Path;
        Graphics.Use(new HeadlessRenderBackend());
        string? flushed = null;
        // The hook runs when the temporary file is complete but not yet renamed. It keeps the
        // contents and then throws, which stands for the process ending at that point.
        ImageShare.BeforeRename = temp =>
        {
            // Latin-1 turns each byte into one character, so comparing the strings compares the
            // bytes, and the string length equals the file length.
            flushed = File.ReadAllText(temp, System.Text.Encoding.Latin1);
            throw new IOException("killed");
        };
        var stats = OpenStatistics();
        try
        {
            Open(stats.shareBtn);
        }
        finally
        {
            ImageShare.BeforeRename = null;
        }

        Assert.Empty(Directory.GetFiles(_pictures.Path, "shared_img-*.png"));
        var made = File.ReadAllText(Path.Combine(Application.TemporaryCachePath, MenuAchievementPanel.ShareImageName), System.Text.Encoding.Latin1);
        // What had been flushed equals the picture in the cache, so the rename would have
        // published a whole file.
        Assert.Equal(made, flushed);

        // With the hook gone the same panel can share again, which shows that the failed attempt
        // left it usable.
        Open(stats.shareBtn);
        Assert.Equal(Kestrane.Platform.Localization.LocalizedStrings.GetString("ui", MenuAchievementPanel.SharedKey), stats.ShareStatus);
        Assert.Equal(made.Length, new FileInfo(Assert.Single(Directory.GetFiles(_pictures.Path, "shared_img-*.png"))).Length);
    }

    [Fact]
    public void Share_DrawsTheUnfoldedPanelThroughTheShareCamera_IntoThePng()
    {
        ImageShare.Folder = () => _pictures.Path;
        // Rasterizing gives the render targets real pixels, which this test samples from the PNG.
        var backend = new HeadlessRenderBackend { RasterizeTargets = true };
        Graphics.Use(backend);
        Font.Default = new Font("test", "test.ttf");
        var world = new WorldRenderer(backend);
        new UiRenderer(backend).Attach(world);
        // The world renderer is hooked to the render phase, so the stepped frames are drawn and
        // their calls recorded.
        _game.Runtime.RenderPhase += world.Render;
        // The value 45 is set so that its text can be found among the draw calls.
        KstSaveManager.getSaveState()!.saveData.achievementPlacesThe = 45;
        var stats = OpenStatistics();
        Assert.False(stats.shareCamera!.GameObject.ActiveSelf);

        stats.shareBtn!.OnClick.Invoke();
        // Frames are stepped one by one and stop when the path appears, so that later frames do
        // not follow the one under examination. Ten is the limit if it never does.
        for (var i = 0; i < 10 && stats.LastSharedPath is null; i++) _game.Runtime.StepFrames(1, TestRuntime.Frame);

        Assert.True(!_log.Errors.Any(), string.Join("|", _log.Errors.Select(e => e.Message?.ToString())));
        Assert.NotNull(stats.LastSharedPath);
        var png = PngDecoder.Decode(File.ReadAllBytes(stats.LastSharedPath!));
        Assert.Equal((MenuAchievementPanel.ShareImageWidth, MenuAchievementPanel.ShareImageHeight), (png.Width, png.Height));
        // The pixels are stored row by row with four bytes each, so at a width of 1000 the point
        // (2, 2) starts at (2 * 1000 + 2) * 4 = 8008.
        Color At(float x, float y)
        {
            var i = ((int)y * png.Width + (int)x) * 4;
            return new Color(png.Rgba[i] / 255f, png.Rgba[i + 1] / 255f, png.Rgba[i + 2] / 255f, png.Rgba[i + 3] / 255f);
        }
        // The tolerance of 0.02 is about 5 steps of 255 per channel, room for rounding to bytes.
        // Alpha is not compared.
        static void Near(Color expected, Color actual) => Assert.True(
            MathF.Abs(expected.R - actual.R) < 0.02f && MathF.Abs(expected.G - actual.G) < 0.02f && MathF.Abs(expected.B - actual.B) < 0.02f,
            $"expected {expected}, got {actual}");

        // The frame that drew the picture: the copy of the panel, through the share camera only.
        var inPicture = backend.Calls.Where(c => c.Target is { Name: MenuAchievementPanel.ShareImageName }).ToList();
        // Whatever is drawn from the share layer must go to the picture's target, so the copied
        // panel does not show up on the screen.
        Assert.All(backend.Calls.Where(c => c.Source is Graphic g && g.GameObject.Layer == PhysicsLayers.NameToLayer(MenuAchievementPanel.ShareLayerName)),
            c => Assert.Contains(c, inPicture));
        Near(stats.shareCamera.BackgroundColor, At(2, 2));
        var value = Assert.Single(inPicture, c => c.Kind == DrawCallKind.Text && c.Text == "45");
        // The sample lies a quarter of the text size across and half of it down from the box's
        // corner, to land within the first digit.
        Near(Color.ParseHex("#" + stats.blueColorHex), At(value.ScreenBox.X + value.Size * 0.25f, value.ScreenBox.Y + value.Size * 0.5f));
        var heading = Assert.Single(inPicture, c => c.Kind == DrawCallKind.Text && c.Source is TextLabel { Name: "heading-statistics" });
        Near(heading.Color, At(heading.ScreenBox.X + heading.Size * 0.25f, heading.ScreenBox.Y + heading.Size * 0.5f));
        // The share and rate buttons and their texts are left out of the picture.
        Assert.DoesNotContain(inPicture, c => c.Source is Component { Name: "statistics-share" or "statistics-share-text" or "statistics-rate" or "statistics-rate-text" });
        // After the picture the camera is off again, has no target, and the copied panel is gone
        // from the scene.
        Assert.False(stats.shareCamera.GameObject.ActiveSelf);
        Assert.Null(stats.shareCamera.TargetTexture);
        Assert.DoesNotContain(stats.GameObject.Scene.RootObjects, o => o.Name.EndsWith("(share)", StringComparison.Ordinal));
    }

    [Fact]
    public void Share_TouchedAgainBeforeItEnds_StartsOver_AndLeavesNoCopyBehind()
    {
        ImageShare.Folder = () => _pictures.Path;
        Graphics.Use(new HeadlessRenderBackend());
        var stats = OpenStatistics();

        stats.shareBtn!.OnClick.Invoke();
        // One frame is too short for the share to end, and the active camera confirms it, so the
        // second press interrupts a share in progress.
        _game.Runtime.StepFrames(1, TestRuntime.Frame);
        Assert.True(stats.shareCamera!.GameObject.ActiveSelf);
        stats.shareBtn.OnClick.Invoke();
        Settle();

        Assert.Empty(_log.Errors);
        // One file after two presses means that the first share was dropped, not finished beside
        // the second.
        Assert.Single(Directory.GetFiles(_pictures.Path, "shared_img-*.png"));
        Assert.False(stats.shareCamera.GameObject.ActiveSelf);
        Assert.Null(stats.shareCamera.TargetTexture);
        Assert.DoesNotContain(stats.GameObject.Scene.RootObjects, o => o.Name.EndsWith("(share)", StringComparison.Ordinal));
    }

    [Fact]
    public void Rate_OpensTheStorePageOverHttps_WithTheApplicationsIdentifier()
    {
        var opened = new List<string>();
        // The launcher is replaced by a list, so the address is recorded and no browser opens.
        UrlOpener.Launcher = opened.Add;
        var stats = OpenStatistics();

        Open(stats.rateBtn);

        var page = Assert.Single(opened);
        Assert.StartsWith("https://", page);
        Assert.EndsWith("id=" + Application.Identifier, page);
    }

    [Fact]
    public void Tips_OneSectionOpenAtATime_AndHidingClosesIt()
    {
        Open(Menu.MainUIPanel!.menuBtn);
        Open(Menu.HomePanel!.tipsBtn);
        var tips = Panel<MenuTipsPanel>();
        Assert.Same(tips, Menu.ActivePanel);
        var sections = tips.GameObject.GetComponentsInChildren<MenuTipsSection>(true).ToArray();
        Assert.Equal(3, sections.Length);
        Assert.All(sections, s => Assert.False(s.contents!.ActiveSelf));

        Open(sections[0].titleBtn);
        Open(sections[1].titleBtn);
        // Opening the second section must close the first, and currSection moves on to the new
        // one.
        Assert.False(sections[0].contents!.ActiveSelf);
        Assert.True(sections[1].contents!.ActiveSelf);
        Assert.Same(sections[1], tips.currSection);

        Open(sections[1].titleBtn);
        Assert.False(sections[1].contents!.ActiveSelf);
        // Closing a section by its own title leaves it as currSection. Hiding the panel, checked
        // below, is what clears the field.
        Assert.Same(sections[1], tips.currSection);

        Open(sections[2].titleBtn);
        // Going back hides the tips while the third section is open, so both its closing and the
        // cleared selection come from the hiding.
        Menu.back(true);
        Settle();
        Assert.False(sections[2].contents!.ActiveSelf);
        Assert.Null(tips.currSection);
        Open(Menu.HomePanel.tipsBtn);
        // When the tips open again their contents stand at the zero position.
        Assert.Equal(System.Numerics.Vector2.Zero, tips.contentPanel!.AnchoredPosition);
        Assert.Empty(_log.Errors);
    }
}
