namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Content;
using YoyoBounce.Content.Art;
using YoyoBounce.Audio;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Replays;
using YoyoBounce.Settings;
using YoyoBounce.Stats;
using YoyoBounce.Themes;

/// <summary>
/// A run's wiring to the engine: its settings read and turned into mixer gains, its pause menu (which screen
/// is the round, where Esc means "back", the palette), and the <see cref="GamePolicy"/> handed to its engine
/// instance (where keys tap, the settings the window and the motion follow, the window icon).
/// </summary>
public static class DesktopWiring
{
    public static void Install()
    {
        var run = GameRun.Current;
        run.Settings.Changed = ApplyVolumes;
        run.Settings.Load();
        run.PauseMenu = new PauseMenu(run.Settings, RoundAtStake, EscapeGoesBack, EquippedPalette);
        run.Engine.Policy = new Policy(run);
    }

    /// <summary>What the engine asks of this game, for one run: the round is where keys tap and the pointer
    /// hides, a replay watched fast takes more steps a frame, the settings the window and the motion follow, and
    /// the pause menu.</summary>
    sealed class Policy : GamePolicy
    {
        readonly GameRun run;
        public Policy(GameRun run) => this.run = run;

        // a replay being watched is not a round: keys and B do not tap, Esc and B leave it
        public override bool KeysTap => SceneRuntime.ActiveSceneName == GameScenes.Game && !Watching;
        // the round runs while the yo-yo plays; once a miss brings up its buttons the pointer is needed again
        public override bool HidePointer => SceneRuntime.ActiveSceneName == GameScenes.Game && !Focus.AnyFocusable();
        public override int StepsPerFrame => run.roundWatch is ReplayPlayer { Paused: false } p ? p.speed : 1;
        public override bool Fullscreen => run.Settings.Fullscreen;
        public override void ToggleFullscreen() => run.Settings.SetFullscreen(!run.Settings.Fullscreen);
        public override bool ReduceMotion => run.Settings.ReduceMotion;
        public override Color RingColour => EquippedPalette().accent;
        public override IHeldMenu? Menu => run.PauseMenu;
        public override bool QuitRequested => run.PauseMenu?.QuitRequested ?? false;
        // the window's icon is the equipped yo-yo
        public override string IconKey => DataHandler.instance?.current is { Length: > 0 } c ? c : "Default";
        public override Func<string, int, byte[]> IconPixels { get; } = DesktopWiring.IconPixels;
        public override string TracedObject => "Yoyo"; // YB_TRACE_PACING follows the yo-yo of the round
    }

    /// <summary>Esc means "back" in the store, in a replay being watched and over the statistics panel; elsewhere it pauses.</summary>
    static bool EscapeGoesBack() =>
        SceneRuntime.ActiveSceneName == GameScenes.Store || (SceneRuntime.ActiveSceneName == GameScenes.Game && Watching) || StatsPanel.IsOpen;

    /// <summary>Quitting now would end a round that has begun or carries points (a continued one): the pause
    /// menu's QUIT asks first. Before the first tap of a new round, or in a replay being watched, there is nothing to lose.</summary>
    static bool RoundAtStake()
    {
        if (SceneRuntime.ActiveSceneName != GameScenes.Game || Watching) return false;
        if (DataHandler.instance is { score: > 0 }) return true;
        return SceneRuntime.FindComponent<yoyomovement>() is { start: true };
    }

    static bool Watching => GameRun.Current.roundWatch is { Replaying: true };

    /// <summary>The music slider scales the music group and the sound slider the effects group; the music
    /// button's mute stays what it is, on the stems themselves.</summary>
    static void ApplyVolumes()
    {
        var mix = GameRun.Current.Mix;
        if (mix == null) return;
        var settings = GameRun.Current.Settings;
        mix.Music.Volume = GameSettings.Gain(settings.MusicVolume);
        float effects = GameSettings.Gain(settings.SoundVolume);
        bool soundMoved = effects != mix.Effects.Volume;
        mix.Effects.Volume = effects;
        if (GameRun.Current.PauseMenu is not { IsOpen: true }) return;
        // the game is held: the new levels go to the device now, and a moved sound slider plays a sample of itself
        GameRun.Current.Audio?.SyncHeld();
        if (soundMoved) AudioManager.instance?.PreviewEffects();
    }

    static (Color accent, Color background) EquippedPalette()
    {
        var pal = Palettes.Colour;
        if (pal == null) return (Color.White, Color.Black);
        Color[] colours = pal.PaletteOf(DataHandler.instance?.current); // as PaletteChoice, without re-reading the save file
        return colours is { Length: >= 2 } ? (colours[0], colours[1]) : (Color.White, Color.Black);
    }

    /// <summary>The equipped yo-yo's model at an icon size, straight RGBA.</summary>
    public static byte[] IconPixels(string yoyo, int size) => YoyoPictures.Model(yoyo, size).Rgba;

    /// <summary>--write-icon: the Default yo-yo at 256 px as a PNG (the menu icon of an installed game).</summary>
    public static int WriteIcon(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            SafeFile.RefuseAllButPlainFile(full);
            // A new file renamed into place: a link at the name is replaced, never written through.
            SafeFile.WriteAtomic(full, PngWriter.Encode(YoyoPictures.Model("Default", 256)));
            Console.WriteLine("icon written: " + full);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("yoyobounce: could not write the icon: " + e.Message);
            return 1;
        }
    }
}
