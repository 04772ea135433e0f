using System.Text;
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

/// <summary>The player's desktop options in settings.json: kept across runs, bindings that never share a key, and a
/// damaged file that costs the player nothing but the defaults.</summary>
[Collection(SceneCollection.Name)]
public sealed class SettingsTests
{
    static SettingsStore Open(TempDir dir, DiagnosticLog? log = null) => new(dir.File(SettingsStore.FileName), log ?? new DiagnosticLog(null));

    static string[] Aside(TempDir dir) => Directory.GetFileSystemEntries(dir.Path, SettingsStore.FileName + ".damaged-*");

    [Fact]
    public void Every_option_and_a_changed_binding_survive_a_restart()
    {
        using var dir = new TempDir();
        var first = Open(dir);
        var s = first.Current;
        s.WindowMode = WindowMode.Fullscreen;
        s.VSync = false;
        s.FrameCap = 144;
        s.FieldOfView = 80;
        s.Sensitivity = 1.75f;
        s.InvertY = true;
        s.UiScale = 1.25f;
        s.MasterVolume = 0.4f;
        s.EffectsVolume = 0.3f;
        Assert.True(s.Bindings.TryBind("Reload", "T", out _));
        Assert.True(first.HasUnsavedChanges);
        first.Flush();
        Assert.False(first.HasUnsavedChanges);

        var back = Open(dir).Current;
        Assert.Equal(
            (WindowMode.Fullscreen, false, 144, 80f, 1.75f, true, 1.25f, 0.4f, 0.3f),
            (back.WindowMode, back.VSync, back.FrameCap, back.FieldOfView, back.Sensitivity, back.InvertY, back.UiScale, back.MasterVolume, back.EffectsVolume));
        Assert.Equal("T", back.Bindings.KeyOf("Reload"));
        Assert.Equal("Reload", back.Bindings.InputOn("T"));
        Assert.Null(back.Bindings.InputOn("R"));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly_and_nothing_is_written_until_something_changes()
    {
        using var dir = new TempDir();
        var log = new DiagnosticLog(null);
        var store = Open(dir, log);
        Assert.Equal(PlayerSettings.DefaultFieldOfView, store.Current.FieldOfView);
        Assert.Equal("R", store.Current.Bindings.KeyOf("Reload"));
        Assert.Empty(log.Warnings);
        store.Flush();
        Assert.False(File.Exists(dir.File(SettingsStore.FileName)));
        store.Current.InvertY = true;
        store.Flush();
        Assert.True(File.Exists(dir.File(SettingsStore.FileName)));
        Assert.Equal(1, store.WriteCount);
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", Encoding.UTF8.GetBytes("{ \"vsync\": tru") },
        { "an array", Encoding.UTF8.GetBytes("[1, 2]") },
        { "a number where a flag belongs", Encoding.UTF8.GetBytes("{ \"vsync\": 3 }") },
        { "a text where a number belongs", Encoding.UTF8.GetBytes("{ \"fieldOfView\": \"wide\" }") },
        { "an unknown window mode", Encoding.UTF8.GetBytes("{ \"window\": \"borderless-ish\" }") },
        { "a repeated key", Encoding.UTF8.GetBytes("{ \"vsync\": true, \"vsync\": false }") },
        { "bindings that are not an object", Encoding.UTF8.GetBytes("{ \"bindings\": [\"R\"] }") },
        { "invalid UTF-8", new byte[] { (byte)'{', (byte)'"', 0xF4, 0x90, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_unchanged_with_a_warning_and_the_defaults_are_used(string what, byte[] content)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File(SettingsStore.FileName), content);
        var log = new DiagnosticLog(null);
        var store = Open(dir, log);

        Assert.Equal(PlayerSettings.DefaultFieldOfView, store.Current.FieldOfView);
        Assert.True(store.Current.VSync, what);
        Assert.Equal(WindowMode.Windowed, store.Current.WindowMode);
        var aside = Assert.Single(Aside(dir));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(dir.File(SettingsStore.FileName)));
        Assert.Contains(log.Warnings, w => w.Contains(SettingsStore.FileName) && w.Contains("moved to") && w.Contains("default settings"));

        // the next change writes a good file in its place
        store.Current.MasterVolume = 0.5f;
        store.Flush();
        Assert.Equal(0.5f, Open(dir).Current.MasterVolume);
    }

    [Fact]
    public void The_game_starts_a_level_with_the_defaults_when_its_settings_file_is_damaged()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsStore.FileName), "{ \"sensitivity\": 2, \"bindings\": { \"Reload\": ");
        using var host = HeadlessHost.ForTests(dataDir: dir.Path, contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        host.Load("Level2");
        host.StepSeconds(1);
        Assert.Equal("Level2", host.Engine.Scenes.CurrentName);
        Assert.Equal(1f, host.Engine.Settings.Current.Sensitivity);
        Assert.Equal("R", host.Engine.Settings.Current.Bindings.KeyOf("Reload"));
        Assert.Single(Aside(dir));
        Assert.Contains(host.Engine.Log.Warnings, w => w.Contains(SettingsStore.FileName) && w.Contains("default settings"));
    }

    [Fact]
    public void A_folder_where_the_file_belongs_is_moved_aside_not_deleted()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File(SettingsStore.FileName));
        File.WriteAllText(Path.Combine(dir.File(SettingsStore.FileName), "keep.txt"), "mine");
        var store = Open(dir);
        var aside = Assert.Single(Aside(dir));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "keep.txt")));
        store.Current.InvertY = true;
        store.Flush();
        Assert.True(Open(dir).Current.InvertY);
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_range_with_a_warning_and_the_file_stays()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsStore.FileName),
            "{ \"fieldOfView\": 500, \"sensitivity\": -2, \"masterVolume\": 1.5, \"frameCap\": 75, \"invertY\": true, \"shiny\": 1 }");
        var log = new DiagnosticLog(null);
        var s = Open(dir, log).Current;
        Assert.Equal((PlayerSettings.MaxFieldOfView, PlayerSettings.MinSensitivity, 1f, 60, true),
            (s.FieldOfView, s.Sensitivity, s.MasterVolume, s.FrameCap, s.InvertY));
        foreach (var name in new[] { "fieldOfView", "sensitivity", "masterVolume", "frameCap", "shiny" })
            Assert.Contains(log.Warnings, w => w.Contains($"\"{name}\""));
        Assert.Empty(Aside(dir));
    }

    public static TheoryData<string, string> BadBindingSets => new()
    {
        { "{ \"Reload\": \"G\" }", "bound to both" },                     // Grenade keeps its default G
        { "{ \"Reload\": \"Hyper\" }", "not a key" },
        { "{ \"Reload\": \"F11\" }", "kept by the game" },
        { "{ \"Teleport\": \"T\" }", "not a control" },
    };

    [Theory]
    [MemberData(nameof(BadBindingSets))]
    public void A_binding_set_that_would_share_or_misuse_a_key_is_dropped_whole_and_the_rest_kept(string bindings, string said)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsStore.FileName), "{ \"invertY\": true, \"bindings\": " + bindings + " }");
        var log = new DiagnosticLog(null);
        var s = Open(dir, log).Current;
        Assert.True(s.InvertY);
        foreach (var a in InputBindings.Actions) Assert.Equal(a.DefaultKey, s.Bindings.KeyOf(a.Input));
        Assert.Contains(log.Warnings, w => w.Contains("key bindings") && w.Contains(said));
    }

    [Fact]
    public void A_swap_written_as_one_set_is_taken()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SettingsStore.FileName), "{ \"bindings\": { \"Reload\": \"G\", \"ThrowGrenade\": \"R\" } }");
        var s = Open(dir).Current;
        Assert.Equal(("G", "R"), (s.Bindings.KeyOf("Reload"), s.Bindings.KeyOf("ThrowGrenade")));
    }
}

/// <summary>Binding keys one at a time, as the options screen does.</summary>
public sealed class BindingTests
{
    [Theory]
    [InlineData("Reload", "G", false, "G is already bound to Grenade")]
    [InlineData("Reload", "F11", false, "F11 switches fullscreen")]
    [InlineData("Fire1", "W", false, "W walks forward")]
    [InlineData("Reload", "Hyper", false, "'Hyper' is not a key that can be bound")]
    [InlineData("Reload", "R", true, "")]
    [InlineData("Reload", "T", true, "")]
    [InlineData("Pause", "P", true, "")]
    [InlineData("Dog", KeyNames.MouseMiddle, true, "")]
    public void A_key_is_bound_only_when_it_is_free(string input, string key, bool taken, string refusal)
    {
        var b = new InputBindings();
        var before = b.KeyOf(input);
        Assert.Equal(taken, b.TryBind(input, key, out var why));
        Assert.Equal(refusal, why);
        Assert.Equal(taken ? key : before, b.KeyOf(input));
        // whatever happened, no key feeds two controls
        Assert.Equal(InputBindings.Actions.Count, InputBindings.Actions.Select(a => b.KeyOf(a.Input)).Distinct().Count());
    }

    [Fact]
    public void Reset_puts_every_control_back_on_its_default_key()
    {
        var s = new PlayerSettings();
        Assert.True(s.Bindings.TryBind("Pause", "P", out _));
        Assert.True(s.Bindings.TryBind("Fire1", KeyNames.Escape, out _));
        s.Sensitivity = 3f;
        int revision = s.Revision;
        s.Reset();
        Assert.True(s.Revision > revision);
        Assert.Equal(1f, s.Sensitivity);
        foreach (var a in InputBindings.Actions) Assert.Equal(a.DefaultKey, s.Bindings.KeyOf(a.Input));
    }

    [Fact]
    public void Setters_keep_values_in_range_and_ignore_numbers_that_are_not_finite()
    {
        var s = new PlayerSettings { FieldOfView = 70f };
        s.FieldOfView = float.NaN;
        s.MasterVolume = float.PositiveInfinity;
        s.UiScale = 9f;
        s.FrameCap = 100;
        Assert.Equal((70f, 1f, PlayerSettings.MaxUiScale, 120), (s.FieldOfView, s.MasterVolume, s.UiScale, s.FrameCap));
        // the option scales the camera, so the aimed view narrows in proportion
        s.FieldOfView = 78f;
        Assert.Equal(54f, s.ScaleFieldOfView(45f), 3);
        Assert.Equal(78f, s.ScaleFieldOfView(PlayerSettings.DefaultFieldOfView), 3);
    }
}
