/*
 * Builds two columns of option rows from scene templates and keeps them showing the player's
 * settings. Begin runs Build once; after that each row's controls write straight into the
 * settings, and Step redraws the rows when the settings' Revision differs from the one last shown.
 * Rebinding a key runs through three methods: a key button calls Listen, Step then polls TakeKey
 * instead of the pause key, and StopListening ends the wait. The waiting row, its Listening flag
 * and Controls.CapturingKey must change together.
 */
using System.Globalization;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Game.Menus;

/// <summary>The options screen, placed by the main menu and the level's pause menu: window, frame pacing, view, look,
/// interface, volumes and key bindings. Every change is the player's at once and kept in the settings file.</summary>
/// <remarks>The rows are made from the row templates when the screen starts. A key button waits for the next key or
/// mouse button; a key kept by the game or already bound elsewhere is refused with the reason, Backspace gives up.
/// </remarks>
public sealed class OptionsScreen : Component
{
    const float RowStep = 40f, HeaderStep = 36f;
    const float MessageSeconds = 4f;

    public SceneObject? leftColumn;
    public SceneObject? rightColumn;
    public SceneObject? headerTemplate;
    public SceneObject? choiceTemplate;
    public SceneObject? sliderTemplate;
    public SceneObject? bindTemplate;
    public UiText? message;
    public UiButton? backButton;
    public UiButton? resetKeysButton;
    public UiButton? defaultsButton;

    readonly List<OptionRow> rows = new();
    Menu1? panel;
    BindRow? listening;
    long listenFrame;
    int shownRevision = -1;
    float messageUntil;

    public bool IsOpen => panel?.isOpen ?? false;
    public string? ListeningFor => listening?.Input;

    PlayerSettings Settings => Engine.Settings.Current;

    protected override void Begin()
    {
        panel = GetComponent<Menu1>();
        if (backButton is not null) backButton.Clicked += Close;
        if (resetKeysButton is not null) resetKeysButton.Clicked += ResetKeys;
        if (defaultsButton is not null) defaultsButton.Clicked += ResetAll;
        // Rows must exist before the first Refresh, since a choice or key row gets its value text
        // only there.
        Build();
        Refresh(force: true);
    }

    /// <summary>Opens the screen (the Options buttons call it).</summary>
    public void Open()
    {
        if (panel is not null) panel.isOpen = true;
        Refresh(force: true);
    }

    /// <summary>Closes the screen; a key still being waited for is given up.</summary>
    public void Close()
    {
        StopListening();
        if (panel is not null) panel.isOpen = false;
    }

    /// <summary>Every control back on its default key.</summary>
    public void ResetKeys()
    {
        StopListening();
        Settings.Bindings.Reset();
        Say("Every control is on its default key");
    }

    /// <summary>Every option back to its default, keys included.</summary>
    public void ResetAll()
    {
        StopListening();
        Settings.Reset();
        Say("Every option is back to its default");
    }

    protected override void Step()
    {
        // Also ends the wait when the panel was closed by something other than Close, so key
        // capture is not left on.
        if (!IsOpen) { StopListening(); return; }
        // While a wait is open Escape goes to TakeKey; the else also keeps the press that ends a
        // wait from closing the screen in the same frame.
        if (listening is not null) TakeKey();
        // the pause key closes the screen, as it would close any panel over the game
        else if (Controls.EscapePressed) Close();
        if (message is not null && message.text.Length > 0 && Clock.RealTime >= messageUntil) message.text = "";
        Refresh(force: false);
    }

    void TakeKey()
    {
        // the press that opened the wait (a click, Enter) is not the new key
        var key = Controls.KeyPressed;
        if (key.Length == 0 || Clock.FrameCount == listenFrame) return;
        var row = listening!;
        // The wait ends before the key is judged, so a refused key ends it too. This redraw still
        // shows the old key; a new one appears when Refresh in Step sees a new Revision.
        StopListening();
        // Checked ahead of TryBind, so Backspace cannot be bound from this screen.
        if (key == "Backspace") { Say($"{row.Label} keeps {Settings.Bindings.KeyOf(row.Input)}"); return; }
        if (Settings.Bindings.TryBind(row.Input, key, out var refusal)) Say($"{row.Label}: {key}");
        else Say(refusal);
    }

    void Listen(BindRow row)
    {
        // Pressing a second key button moves the wait: the first row's flag must be cleared before
        // listening points elsewhere.
        StopListening();
        listening = row;
        row.Listening = true;
        listenFrame = Clock.FrameCount;
        Controls.CapturingKey = true;
        // The 60 seconds limit only the message; the wait itself has no time limit and the row
        // keeps its own prompt.
        Say($"Press the new key for {row.Label} (Backspace to keep {Settings.Bindings.KeyOf(row.Input)})", seconds: 60f);
        Refresh(force: true);
    }

    void StopListening()
    {
        // Doing nothing without a wait lets Step call this every frame while closed without
        // redrawing the rows.
        if (listening is null) return;
        listening.Listening = false;
        listening = null;
        Controls.CapturingKey = false;
        Refresh(force: true);
    }

    void Say(string words, float seconds = MessageSeconds)
    {
        if (message is null) return;
        message.text = words;
        messageUntil = Clock.RealTime + seconds;
    }

    void Refresh(bool force)
    {
        var s = Settings;
        if (!force && s.Revision == shownRevision) return;
        shownRevision = s.Revision;
        foreach (var row in rows) row.Refresh(s);
    }

    // ---- building

    void Build()
    {
        // Each row keeps this object for its clicks, while Refresh passes the current one, so both
        // must stay the same object as long as the screen lives.
        var s = Settings;
        // Header and Add move y on by 36 and 40, so the Display header sits at 0, Window at 36 and
        // Vertical sync at 76.
        float y = 0f;
        Header(leftColumn, "Display", ref y);
        // The chosen index is cast straight to WindowMode, so the names must stand in the order of
        // the enum's numbers.
        Add(leftColumn, choiceTemplate, ref y, r => new ChoiceRow(r, "Window", new[] { "Windowed", "Fullscreen" },
            p => (int)p.WindowMode, (p, v) => p.WindowMode = (WindowMode)v, s));
        Add(leftColumn, choiceTemplate, ref y, r => new ChoiceRow(r, "Vertical sync", OffOn, p => p.VSync ? 1 : 0, (p, v) => p.VSync = v == 1, s));
        Add(leftColumn, choiceTemplate, ref y, r => new ChoiceRow(r, "Frame cap", CapNames,
            p => IndexOfCap(p.FrameCap), (p, v) => p.FrameCap = PlayerSettings.FrameCaps[v], s));
        Add(leftColumn, sliderTemplate, ref y, r => new SliderRow(r, "Interface scale", PlayerSettings.MinUiScale, PlayerSettings.MaxUiScale, 0.05f,
            SliderRow.Percent, p => p.UiScale, (p, v) => p.UiScale = v, s));
        Header(leftColumn, "View and look", ref y);
        Add(leftColumn, sliderTemplate, ref y, r => new SliderRow(r, "Field of view", PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView, 1f,
            v => MathF.Round(v).ToString(CultureInfo.InvariantCulture) + "°", p => p.FieldOfView, (p, v) => p.FieldOfView = v, s));
        Add(leftColumn, sliderTemplate, ref y, r => new SliderRow(r, "Mouse sensitivity", PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity, 0.1f,
            v => v.ToString("0.0", CultureInfo.InvariantCulture) + "×", p => p.Sensitivity, (p, v) => p.Sensitivity = v, s));
        Add(leftColumn, choiceTemplate, ref y, r => new ChoiceRow(r, "Invert vertical look", OffOn, p => p.InvertY ? 1 : 0, (p, v) => p.InvertY = v == 1, s));
        Header(leftColumn, "Sound", ref y);
        // Plus and Minus round to the step: from 0.82, Plus tries 0.87 and sets 0.85. Dragging the
        // slider passes its value on unrounded.
        Add(leftColumn, sliderTemplate, ref y, r => new SliderRow(r, "Master volume", 0f, 1f, 0.05f, SliderRow.Percent,
            p => p.MasterVolume, (p, v) => p.MasterVolume = v, s));
        Add(leftColumn, sliderTemplate, ref y, r => new SliderRow(r, "Effects volume", 0f, 1f, 0.05f, SliderRow.Percent,
            p => p.EffectsVolume, (p, v) => p.EffectsVolume = v, s));

        y = 0f;
        Header(rightColumn, "Keys", ref y);
        foreach (var action in InputBindings.Actions)
            Add(rightColumn, bindTemplate, ref y, r => new BindRow(r, action, Listen));
    }

    static readonly string[] OffOn = { "Off", "On" };
    static readonly string[] CapNames = PlayerSettings.FrameCaps.Select(c => c == 0 ? "Off" : c.ToString(CultureInfo.InvariantCulture)).ToArray();

    static int IndexOfCap(int cap)
    {
        for (int i = 0; i < PlayerSettings.FrameCaps.Count; i++) if (PlayerSettings.FrameCaps[i] == cap) return i;
        // A cap that is not in the list shows as the first entry, and Next then goes on to the
        // second.
        return 0;
    }

    void Header(SceneObject? column, string words, ref float y)
    {
        var row = Place(column, headerTemplate, y, words);
        // y moves on even when the header could not be placed, so the rows below keep their
        // positions.
        y += HeaderStep;
        if (row is null) return;
        row.Name = "Header " + words;
        if (row.Find("Label")?.GetComponent<UiText>() is { } label) label.text = words;
    }

    void Add(SceneObject? column, SceneObject? template, ref float y, Func<SceneObject, OptionRow> make)
    {
        var row = Place(column, template, y, "");
        // make gets a row already active and positioned; the row's constructor throws if the
        // template lacks a control it needs.
        if (row is not null) rows.Add(make(row));
        y += RowStep;
    }

    SceneObject? Place(SceneObject? column, SceneObject? template, float y, string what)
    {
        if (column is null || template is null)
        {
            Log.Warn($"{Owner.Path}: the options screen is missing a column or a row template{(what.Length > 0 ? " for " + what : "")}");
            return null;
        }
        var row = World.Instantiate(template, column.Transform);
        row.SetActive(true);
        if (row.GetComponent<UiRect>() is { } rect) rect.position = new System.Numerics.Vector2(rect.position.X, y);
        return row;
    }
}
