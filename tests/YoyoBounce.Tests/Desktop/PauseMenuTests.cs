/*
 * Drives the pause menu with scripted keys, pad buttons, clicks and drags, and checks its
 * settings, its quit question and what happens to the round behind it. Run is the shared way in,
 * used by other test classes too: it shifts a script to the current host frame and plays it
 * through HeadlessHost. Results are read from GameRun.Current, from Prefs or prefs.json on disk,
 * and from two clocks: SceneRuntime.HostFrame counts host frames, while Time.FrameCount stands
 * still in frames the menu holds.
 */
using System.Text.Json;

namespace YoyoBounce.Tests.Desktop;

using YoyoBounce.Settings;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Audio;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;

/// <summary>The pause menu and its settings: opened, driven and closed through host frames, kept in prefs.json.</summary>
public class PauseMenuTests
{
    /// <summary>Runs a script through the headless host for a number of host frames; its frame numbers count from now.</summary>
    internal static void Run(string script, long frames)
    {
        long now = SceneRuntime.HostFrame;
        // With now at 40, "1 key Down" becomes "41 key Down"; the slice from sp on keeps the
        // space. Each line needs a number and then a space, or the slicing or the number parse
        // throws before the script is read.
        var lines = script.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => { int sp = l.IndexOf(' '); return (long.Parse(l[..sp]) + now) + l[sp..]; }).ToArray();
        var (s, error) = InputScript.Parse(lines);
        // A misspelt script line fails the test here instead of playing as no input.
        Assert.Null(error);
        // The host takes the frame to stop at, not a number of frames, so the count is added to
        // the current frame. A quit request can end the run sooner.
        HeadlessHost.Run(SceneRuntime.HostFrame + frames, s);
    }

    /// <summary>
    /// Reads the file on disk and not Prefs, which shows that the values were really saved.
    /// </summary>
    static JsonElement PrefsFile(TestGame g) => JsonDocument.Parse(File.ReadAllText(Path.Combine(g.Dir, "prefs.json"))).RootElement;

    [Fact]
    public void Settings_changed_in_the_menu_reach_prefs_json_the_mixer_and_the_next_run()
    {
        string saved;
        using (var g = new TestGame("Game"))
        {
            Prefs.SetInt("mutedMusic", 1); // the music button's flag stays what it is
            // Start opens on RESUME; Down to MUSIC, three steps left; Down to SOUND, five left; Down, Right: fullscreen;
            // Down, A: reduce motion; B closes
            Run("0 pad Start\n1 pad Down\n2 pad Left\n3 pad Left\n4 pad Left\n5 pad Down\n6 key Left\n7 key Left\n8 key Left\n9 key Left\n10 key Left\n"
                + "11 key Down\n12 key Right\n13 key Down\n14 pad A\n15 pad B\n", 20);
            Assert.False(GameRun.Current.PauseMenu.IsOpen);
            var p = PrefsFile(g);
            // Both sliders start at 100 and move 10 a press: three presses give 70, five give 50.
            Assert.Equal(70, p.GetProperty("settings.musicVolume").GetInt32());
            Assert.Equal(50, p.GetProperty("settings.soundVolume").GetInt32());
            Assert.Equal(1, p.GetProperty("settings.fullscreen").GetInt32());
            Assert.Equal(1, p.GetProperty("settings.reduceMotion").GetInt32());
            Assert.Equal(1, p.GetProperty("mutedMusic").GetInt32());
            // The mixer volume is the square of the slider's fraction: 0.7 * 0.7 = 0.49 for music
            // and 0.5 * 0.5 = 0.25 for sound.
            Assert.Equal(0.49f, GameRun.Current.Mix.Music.Volume, 4);
            Assert.Equal(0.25f, GameRun.Current.Mix.Effects.Volume, 4);
            // The text is carried over in a variable because the second game has a folder of its
            // own.
            saved = File.ReadAllText(Path.Combine(g.Dir, "prefs.json"));
        }
        using (var g = new TestGame(beforeScene: null))
        {
            Assert.Equal(100, GameRun.Current.Settings.MusicVolume); // a fresh folder: the defaults
            File.WriteAllText(Path.Combine(g.Dir, "prefs.json"), saved);
            // The settings are read when a run starts, so the file has to be written before this
            // second Start, which stands in for the next launch.
            GameRun.Start(new GameOptions { Seed = 1 }, wantDevice: false);
            Assert.Equal((70, 50, true, true), (GameRun.Current.Settings.MusicVolume, GameRun.Current.Settings.SoundVolume, GameRun.Current.Settings.Fullscreen, GameRun.Current.Settings.ReduceMotion));
            Assert.Equal(0.49f, GameRun.Current.Mix.Music.Volume, 4);
            Assert.Equal(0.25f, GameRun.Current.Mix.Effects.Volume, 4);
            Assert.Equal(1, Prefs.GetInt("mutedMusic"));
        }
    }

    [Theory]
    [InlineData("{\"settings.musicVolume\": 250, \"settings.soundVolume\": -5}", 100, 0)]
    [InlineData("{\"settings.musicVolume\": \"loud\", \"settings.soundVolume\": 35}", 100, 35)]
    [InlineData("{\"musicVolume\": 10, \"soundVolume\": 10}", 100, 100)]
    public void Stored_volumes_are_read_within_range_and_only_from_their_own_keys(string json, int music, int sound)
    {
        // Numbers outside 0 to 100 are pulled to the nearest end (250 to 100, -5 to 0), a value of
        // the wrong type falls back to the default of 100, and keys without the "settings." prefix
        // are ignored.
        using var g = new TestGame();
        File.WriteAllText(Path.Combine(g.Dir, "prefs.json"), json);
        GameRun.Start(new GameOptions { Seed = 1 }, wantDevice: false);
        Assert.Equal((music, sound), (GameRun.Current.Settings.MusicVolume, GameRun.Current.Settings.SoundVolume));
        Assert.Equal(GameSettings.Gain(music), GameRun.Current.Mix.Music.Volume);
    }

    [Fact]
    public void The_music_button_mutes_the_stems_under_the_slider_and_unmuting_keeps_the_slider()
    {
        using var g = new TestGame("Menu");
        g.Step(30);
        GameRun.Current.Settings.SetMusicVolume(40);
        var stem = AudioManager.instance.FindSound("MM A");
        AudioManager.instance.ToggleMuteMusic();
        g.Step(30);
        Assert.Equal(1, Prefs.GetInt("mutedMusic"));
        // Muting acts on the stem's own source while the slider acts on the mixer. The mixer
        // therefore stays at 0.4 * 0.4 = 0.16 through both toggles, and unmuting has no slider
        // value to restore.
        Assert.Equal(0f, stem.source.Volume);
        Assert.Equal(0.16f, GameRun.Current.Mix.Music.Volume, 4);
        AudioManager.instance.ToggleMuteMusic();
        g.Step(30);
        Assert.Equal(0, Prefs.GetInt("mutedMusic"));
        Assert.Equal(AudioManager.instance.mainVol, stem.source.Volume);
        Assert.Equal(0.16f, GameRun.Current.Mix.Music.Volume, 4);
    }

    [Theory]
    [InlineData("0 pad Start\n1 key Enter\n")]   // RESUME pressed with Enter
    [InlineData("0 key Escape\n1 key Space\n")]  // RESUME pressed with Space
    [InlineData("0 pad Start\n1 pad B\n")]
    [InlineData("0 key Escape\n1 key Escape\n")]
    [InlineData("0 pad Start\n1 click 540 650\n")] // RESUME clicked
    public void The_input_that_opens_or_resumes_is_not_a_tap_and_the_game_does_not_run_meanwhile(string script)
    {
        using var g = new TestGame("Game");
        g.Step();
        // Taken after the first step, so the difference below counts only the six frames of the
        // script.
        long before = Time.FrameCount;
        Run(script, 6);
        var yoyo = TestGame.Find<yoyomovement>();
        Assert.False(GameRun.Current.PauseMenu.IsOpen);
        Assert.False(yoyo.start);
        // The frame that opens the menu and the one that resumes are both held, which leaves 6 - 2
        // = 4 frames for the game. Enter, Space, B and a click would each tap in a running round,
        // so start staying false shows that the menu used the press up.
        Assert.Equal(2, SceneRuntime.HeldFrames);
        Assert.Equal(before + 4, Time.FrameCount);
        Assert.Equal(1, g.Count("Paused"));
        Assert.Equal(1, g.Count("Resumed"));
    }

    [Theory]
    [InlineData("Store", false)] // Esc is the store's back button
    [InlineData("Menu", true)]
    [InlineData("Game", true)]
    public void Esc_pauses_except_where_it_goes_back(string scene, bool pauses)
    {
        // Only the pause menu is checked: in the store Esc must leave it closed.
        using var g = new TestGame(scene);
        g.Step();
        Run("0 key Escape\n", 1);
        Assert.Equal(pauses, GameRun.Current.PauseMenu.IsOpen);
    }

    [Fact]
    public void In_a_round_B_is_a_tap_and_does_not_pause_while_Start_pauses()
    {
        using var g = new TestGame("Game");
        g.Step();
        // The first B starts the round instead of opening or closing a menu; Start then pauses
        // that running round.
        Run("0 pad B\n", 1);
        Assert.False(GameRun.Current.PauseMenu.IsOpen);
        Assert.True(TestGame.Find<yoyomovement>().start);
        Run("0 pad Start\n", 1);
        Assert.True(GameRun.Current.PauseMenu.IsOpen);
    }

    /// <summary>One host frame, after the window host would have done <paramref name="window"/> (a new size, the pointer re-read).</summary>
    static void HostFrame(Action window = null)
    {
        // The window's change comes before the frame, so that same frame already sees the new size
        // or pointer.
        window?.Invoke();
        HeadlessHost.Run(SceneRuntime.HostFrame + 1, null);
    }

    [Theory]
    [InlineData("4 key Enter\n")]  // FULLSCREEN pressed
    [InlineData("4 key Right\n")]  // FULLSCREEN switched on
    [InlineData("")]                // F11 with the menu open (the window host switches the setting)
    public void The_ring_stays_on_its_row_when_the_window_changes_size_and_leaves_with_the_mouse(string toggle)
    {
        using var g = new TestGame("Game");
        g.Step();
        PlayerInput.PointerMove(new System.Numerics.Vector2(900, 300));
        // Three Downs from RESUME pass MUSIC and SOUND and stop on FULLSCREEN; the toggle, if
        // there is one, comes at frame 4, the last of the five.
        Run("0 pad Start\n1 key Down\n2 key Down\n3 key Down\n" + toggle, 5);
        if (toggle.Length == 0) GameRun.Current.Settings.SetFullscreen(true);
        Assert.True(GameRun.Current.Settings.Fullscreen);
        Assert.Equal((PauseMenu.Row.Fullscreen, true), (GameRun.Current.PauseMenu.Selected, GameRun.Current.PauseMenu.RingVisible));

        // the window grows to the monitor a frame later; the mouse has not moved, but the same spot on the
        // screen is somewhere else on the letterboxed canvas from then on
        HostFrame();
        HostFrame(() => { Screen.Width = 1920; Screen.Height = 1080; });
        // This move falls within PauseMenu.WindowSettleFrames of the size change, so it must not
        // hide the ring.
        HostFrame(() => PlayerInput.PointerMove(new System.Numerics.Vector2(1400, 80)));
        HostFrame();
        Assert.True(GameRun.Current.PauseMenu.RingVisible);

        // Down has to move the ring on at once. If it only brought a hidden ring back, Enter would
        // press FULLSCREEN a second time.
        Run("0 key Down\n1 key Enter\n", 2);
        Assert.Equal(PauseMenu.Row.ReduceMotion, GameRun.Current.PauseMenu.Selected);
        Assert.True(GameRun.Current.Settings.ReduceMotion);
        Assert.True(GameRun.Current.Settings.Fullscreen); // not switched back

        // once the window has settled the mouse hides the ring again
        for (int i = 0; i < PauseMenu.WindowSettleFrames; i++) HostFrame();
        // A new position is needed here, since a pointer that stays at (1400, 80) has not moved.
        HostFrame(() => PlayerInput.PointerMove(new System.Numerics.Vector2(1300, 200)));
        Assert.False(GameRun.Current.PauseMenu.RingVisible);
    }

    [Theory]
    [InlineData("0 key Enter\n", false)]                // KEEP PLAYING is the chosen answer
    [InlineData("0 key Down\n1 key Enter\n", true)]
    [InlineData("0 key Right\n1 key Left\n2 pad A\n", false)]
    [InlineData("0 key Tab\n1 key Space\n", true)]
    [InlineData("0 pad B\n", false)]
    [InlineData("0 key Escape\n", false)]
    [InlineData("0 click 540 QUIT\n", true)]
    [InlineData("0 click 540 KEEP\n", false)]
    [InlineData("0 click 540 100\n1 key Enter\n", false)] // a click beside the answers changes nothing
    public void QUIT_during_a_round_asks_once_with_KEEP_PLAYING_chosen(string answer, bool quits)
    {
        using var g = new TestGame("Game");
        g.Step();
        g.Tap(); // the round has begun
        // Kept so that the end of the test can tell the same round going on from a reloaded scene
        // with a new yo-yo.
        var yoyo = TestGame.Find<yoyomovement>();
        Run("0 pad Start\n1 key Up\n2 key Enter\n", 3); // Up from RESUME comes round to QUIT
        Assert.True(GameRun.Current.PauseMenu.IsOpen);
        Assert.True(GameRun.Current.PauseMenu.ConfirmingQuit);
        Assert.Equal(PauseMenu.QuitChoice.KeepPlaying, GameRun.Current.PauseMenu.QuitSelection);
        Assert.False(GameRun.Current.PauseMenu.QuitRequested);

        long frame = Time.FrameCount;
        // The attributes can hold only constants, so the click lines carry the words QUIT and
        // KEEP, replaced here by the answers' real heights. The invariant culture keeps a decimal
        // point in the script whatever the machine's locale.
        answer = answer.Replace("QUIT", PauseMenu.ChoiceY(PauseMenu.QuitChoice.Quit).ToString(System.Globalization.CultureInfo.InvariantCulture))
                       .Replace("KEEP", PauseMenu.ChoiceY(PauseMenu.QuitChoice.KeepPlaying).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Run(answer, 6);
        Assert.Equal(quits, GameRun.Current.PauseMenu.QuitRequested);
        Assert.Equal(quits ? 1 : 0, g.Count("Quit from the pause menu"));
        // The checks below are for an answer that keeps playing, which closes the question and the
        // menu together.
        if (quits) return;
        Assert.False(GameRun.Current.PauseMenu.IsOpen);
        Assert.False(GameRun.Current.PauseMenu.ConfirmingQuit);
        Assert.Same(yoyo, TestGame.Find<yoyomovement>());
        Assert.True(yoyo.start);
        Assert.True(Time.FrameCount > frame); // the round goes on
    }

    [Theory]
    [InlineData("Menu", false, 0)]
    [InlineData("End", true, 12)]
    [InlineData("Store", true, 0)]
    [InlineData("Game", false, 0)]  // a new round before its first tap has nothing to lose
    [InlineData("Game", false, 9)]  // a continued round carries its points: asks
    public void QUIT_quits_at_once_unless_a_round_is_at_stake(string scene, bool tapped, int score)
    {
        using var g = new TestGame(scene);
        g.Step();
        if (tapped) g.Tap();
        // Set after the tap and straight on the data, so a row can have points without playing for
        // them.
        DataHandler.instance.score = score;
        // Holds for these rows only: a round that has been tapped also asks, as the test above
        // shows, but no Game row here taps. End has 12 points and still quits at once, because its
        // round is over.
        bool atStake = scene == "Game" && score > 0;
        Run("0 pad Start\n1 key Up\n2 key Enter\n", 3);
        Assert.Equal(!atStake, GameRun.Current.PauseMenu.QuitRequested);
        Assert.Equal(atStake, GameRun.Current.PauseMenu.ConfirmingQuit);
    }

    [Fact]
    public void A_slider_follows_a_mouse_drag_and_QUIT_ends_a_headless_run()
    {
        using var g = new TestGame("Menu");
        g.Step();
        float y = PauseMenu.RowY(PauseMenu.Row.Sound);
        // The drag starts at the right end of the track, where a volume of 100 sits, and reaches
        // the left end, 0, within the eight frames.
        Run($"0 pad Start\n1 drag {PauseMenu.TrackX1} {y} {PauseMenu.TrackX0} {y} 4\n", 8);
        Assert.Equal(0, GameRun.Current.Settings.SoundVolume);
        Assert.Equal(0f, GameRun.Current.Mix.Effects.Volume);
        long at = SceneRuntime.HostFrame;
        Run($"0 click 540 {PauseMenu.RowY(PauseMenu.Row.Quit)}\n", 1000);
        Assert.True(GameRun.Current.PauseMenu.QuitRequested);
        // The menu is still open from the first script, so one click is enough. The host was
        // allowed 1000 frames and stops after the one that took the click.
        Assert.Equal(at + 1, SceneRuntime.HostFrame);
    }
}
