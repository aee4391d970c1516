namespace YoyoBounce.Scenes;

using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Content;
using YoyoBounce.Content.Art;
using YoyoBounce.Audio;
using YoyoBounce.PlayerData;
using YoyoBounce.Round;
using YoyoBounce.Replays;
using YoyoBounce.Stats;
using YoyoBounce.Themes;

/// <summary>
/// What the engine's desktop parts need from the game: the settings turned into mixer gains, which screen
/// is the round and where Esc means "back", the palette of the pause menu, and the window icon.
/// </summary>
public static class DesktopWiring
{
    public static void Install()
    {
        GameSettings.Changed = ApplyVolumes;
        GameSettings.Load();
        // a replay being watched is not a round: keys and B do not tap, Esc and B leave it
        InputPolicy.InRound = static () => SceneRuntime.activeSceneName == GameScenes.Game && !Watching;
        InputPolicy.EscapeGoesBack = static () => SceneRuntime.activeSceneName == GameScenes.Store || (SceneRuntime.activeSceneName == GameScenes.Game && Watching) || StatsPanel.IsOpen;
        PauseMenu.StepsPerFrame = static () => GameRun.Current.roundWatch is ReplayPlayer { paused: false } p ? p.speed : 1;
        // the round runs while the yo-yo plays; once a miss brings up its buttons the pointer is needed again
        InputPolicy.RoundRunning = static () => SceneRuntime.activeSceneName == GameScenes.Game && !Focus.AnyFocusable();
        PauseMenu.Palette = EquippedPalette;
        PauseMenu.AskBeforeQuit = RoundAtStake;
        WindowIcon.Key = static () => DataHandler.instance?.current is { Length: > 0 } c ? c : "Default";
        WindowIcon.Pixels = IconPixels;
        PacingTrace.TracedObject = "Yoyo"; // YB_TRACE_PACING follows the yo-yo of the round
    }

    /// <summary>Quitting now would end a round that has begun or carries points (a continued one): the pause
    /// menu's QUIT asks first. Before the first tap of a new round, or in a replay being watched, there is nothing to lose.</summary>
    static bool RoundAtStake()
    {
        if (SceneRuntime.activeSceneName != GameScenes.Game || Watching) return false;
        if (DataHandler.instance is { score: > 0 }) return true;
        return SceneRuntime.FindComponent<yoyomovement>() is { start: true };
    }

    static bool Watching => GameRun.Current.roundWatch is { replaying: true };

    /// <summary>The music slider scales the music group and the sound slider the effects group; the music
    /// button's mute stays what it is, on the stems themselves.</summary>
    static void ApplyVolumes()
    {
        var mix = GameRun.Current.Mix;
        if (mix == null) return;
        mix.Music.volume = GameSettings.Gain(GameSettings.musicVolume);
        float effects = GameSettings.Gain(GameSettings.soundVolume);
        bool soundMoved = effects != mix.Effects.volume;
        mix.Effects.volume = effects;
        if (!PauseMenu.isOpen) return;
        // the game is held: the new levels go to the device now, and a moved sound slider plays a sample of itself
        GameRun.Current.Audio?.SyncHeld();
        if (soundMoved) AudioManager.instance?.PreviewEffects();
    }

    static (Color accent, Color background) EquippedPalette()
    {
        var pal = Palettes.Colour;
        if (pal == null) return (Color.white, Color.black);
        Color[] colours = pal.PaletteOf(DataHandler.instance?.current); // as PaletteChoice, without re-reading the save file
        return colours is { Length: >= 2 } ? (colours[0], colours[1]) : (Color.white, Color.black);
    }

    /// <summary>The equipped yo-yo's model at an icon size, straight RGBA.</summary>
    public static byte[] IconPixels(string yoyo, int size) => YoyoPictures.Model(yoyo, size).rgba;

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
