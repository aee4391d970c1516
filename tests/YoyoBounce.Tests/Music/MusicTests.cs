/*
 * Plays the game in fixed steps through TestGame and checks what the audio manager does with its
 * music: the order of stems, fades, muting, pitch and scene changes. Open starts a scene with
 * consent given and hangs a fresh list on the manager, which then collects the names of the sounds
 * it starts. Tests that need an exact state stop the manager's coroutines or set volumes by hand,
 * then step and read sources, flags or the list. Times are turned into steps at 60 a second.
 */
namespace YoyoBounce.Tests.Music;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Audio;
using YoyoBounce.PlayerData;

/// <summary>The sound registry and the music sequencing on the audio manager.</summary>
public class MusicTests
{
    /// <summary>
    /// Read through the property on every use because each test opens its own game; a manager kept
    /// in a static field would outlast its run.
    /// </summary>
    static AudioManager Am => AudioManager.instance;
    static Sound S(string name) => Am.FindSound(name);

    /// <summary>
    /// The extra action runs after consent but before the scene loads, so preferences set in it are
    /// there when the scene starts. The list has to be in place before the first step, since tests
    /// expect the intro as its first entry.
    /// </summary>
    static TestGame Open(string scene, Action before = null)
    {
        var g = new TestGame(scene, beforeScene: () => { TestGame.Consented(); before?.Invoke(); });
        Am.played = new List<string>();
        return g;
    }

    /// <summary>
    /// Keeps a list that is already there, so names collected before the change of scene are not
    /// lost.
    /// </summary>
    static void Load(string scene)
    {
        SceneRuntime.LoadSceneNow(scene);
        Am.played ??= new List<string>();
    }

    [Fact]
    public void The_hybrid_music_starts_pairs_together_in_the_order_intro_A_A_B_A()
    {
        using var g = Open("Menu");
        // Covers the five parts of the expected order plus one second. That second can already
        // start a sixth pair, which is why only the first ten names are compared.
        float total = S("MM Intro").clip.Length + 3 * S("MM A").clip.Length + S("MM B").clip.Length + 1f;
        g.Step((int)(total * 60));
        var stems = Am.played.Where(n => n.StartsWith("MM ") || n.StartsWith("GM ")).ToList();
        Assert.Equal(new[] { "MM Intro", "GM Intro", "MM A", "GM A", "MM A", "GM A", "MM B", "GM B", "MM A", "GM A" }, stems.Take(10));
        // each pair's two stems are the same length, so volume alone decides which is heard
        foreach (var part in new[] { "Intro", "A", "B" })
            Assert.Equal(S("MM " + part).clip.Frames, S("GM " + part).clip.Frames);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.37f)] // a missed round's slow-down: the stem ends between two steps
    public void The_next_stem_starts_on_the_sample_where_the_watched_one_ends(float pitch)
    {
        using var g = Open("Menu");
        var intro = S("MM Intro");
        while (!intro.source.IsPlaying) g.Step();
        long started = AudioManager.Mixer.RenderedFrames - AudioMixer.FramesPerStep; // the step that started it has been mixed
        // Menu and game stems all get the pitch, so the A that follows runs at the same speed as
        // the intro and one factor serves for both.
        foreach (var s in Am.sounds)
            if (s.clip.Name.StartsWith("MM ") || s.clip.Name.StartsWith("GM ")) s.source.Pitch = pitch;
        var a = S("MM A");
        while (!a.source.IsPlaying) g.Step();
        // the intro's first step ran at pitch 1, then a glide to the new pitch over the next mixer block, then the new pitch
        // to its end; A has been playing (at the new pitch) since the frame after the intro's last
        double left = intro.clip.Frames - AudioMixer.FramesPerStep - AudioMixer.BlockFrames * (1 + pitch) / 2;
        // Clip frames still unplayed after the first step and the glide take left / pitch mixer
        // frames. At pitch 1 the terms cancel and the end is simply started plus the clip's
        // frames; at 0.37 each remaining clip frame lasts about 2.7 mixer frames.
        double introEnd = started + AudioMixer.FramesPerStep + AudioMixer.BlockFrames + left / pitch;
        // Mixer frames since the intro's end, times pitch, give the clip frames A has played;
        // dividing by the rate gives seconds. The check allows two samples either way.
        double expect = (AudioManager.Mixer.RenderedFrames - introEnd) * pitch / AudioClip.Rate;
        Assert.InRange(a.source.Time, expect - 2.0 / AudioClip.Rate, expect + 2.0 / AudioClip.Rate);
        Assert.True(S("GM A").source.IsPlaying);
        Assert.Equal(a.source.Time, S("GM A").source.Time, 5);
    }

    [Theory]
    [InlineData(false)] // a tap inside the window: judged in its own step
    [InlineData(true)]  // a tap just above it: judged one step later
    public void A_bounce_the_player_caused_is_sent_to_the_device_at_once_and_the_stems_keep_their_lead(bool late)
    {
        using var g = new TestGame(null, beforeScene: TestGame.Consented);
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        // the device's side of the game's mixer, as a run with a sound device has it
        var queue = new MixerCommandQueue();
        // Attached after the scene has loaded and stepped once, so the queue holds commands sent
        // from here on and none from the start-up.
        AudioManager.Mixer.tap = new MixerTap(AudioManager.Mixer, queue);
        var yoyo = TestGame.Find<YoyoBounce.Round.yoyomovement>();
        g.Tap(); // the first tap starts the fall
        float c = YoyoBounce.Round.Target.instance.newPoint, r = yoyo.normHitboxRadius;
        // The early case rests at the window's centre with speed 0. The late case starts 0.05
        // beyond the radius with speed 6, so the tap comes before the yo-yo is inside and one more
        // step is needed before the score is read.
        yoyo.Transform.Position = new System.Numerics.Vector3(0, late ? c + r + 0.05f : c, 0);
        yoyo.moveSpeedCurrent = late ? 6f : 0f;
        yoyo.acc = 0;
        int before = DataHandler.instance.score;
        g.Tap();
        if (late) g.Step();
        Assert.Equal(before + 1, DataHandler.instance.score);
        g.Step(400); // on to the intro's end: the next stems are queued
        var sent = new List<MixerCommand>();
        while (queue.TryTake(out var cmd)) sent.Add(cmd);
        var bounce = sent.Where(x => x.kind == MixerCommandKind.OneShot && x.clip == S("Bounce").clip).ToList();
        Assert.NotEmpty(bounce);
        Assert.All(bounce, x => Assert.True(x.atOnce));
        // The "or" belongs to the pattern, so the clip conditions hold for both Play and Queue.
        // The null test must come before the name is read. Assert.All passes on an empty list,
        // hence the NotEmpty check after it.
        var stems = sent.Where(x => x.kind is MixerCommandKind.Play or MixerCommandKind.Queue && x.clip != null && (x.clip.Name.StartsWith("MM ") || x.clip.Name.StartsWith("GM "))).ToList();
        Assert.NotEmpty(stems);
        Assert.All(stems, x => Assert.False(x.atOnce));
    }

    [Fact]
    public void The_shop_plays_its_intro_then_its_eight_stem_cycle_and_comes_back_to_the_first()
    {
        using var g = Open("Store");
        string[] cycle = { "SM A Mel", "SM B Mel Full", "SM A Mel", "SM A No Mel", "SM A Mel", "SM B Mel No End", "SM A Solo", "SM A No Mel" };
        // Intro, eight stems and one second more, enough for the cycle to wrap: the ten names
        // compared are one intro, eight stems and the first stem again.
        float total = S("SM Intro").clip.Length + cycle.Sum(n => S(n).clip.Length) + 1f;
        g.Step((int)(total * 60));
        var stems = Am.played.Where(n => n.StartsWith("SM ")).ToList();
        Assert.Equal(new[] { "SM Intro" }.Concat(cycle).Append("SM A Mel"), stems.Take(10));
        Assert.Contains("G Trans", Am.played);
        Assert.True(Am.inStore);
    }

    [Fact]
    public void A_fade_in_at_its_target_still_raises_once_then_snaps_and_fades_started_together_end_together()
    {
        using var g = Open("Menu");
        g.Step(2);
        // Ends the manager's own sequencing and fades, so the volumes below change through the two
        // fades started here.
        Am.StopAllCoroutines();
        var a = S("MM A"); var b = S("MM B");
        a.source.Volume = 0.9f; b.source.Volume = 0.0f;
        Am.StartCoroutine(Am.FadeIn(a, 0.05f, 0.8f));
        Am.StartCoroutine(Am.FadeIn(b, 0.05f, 0.8f));
        // No step has run yet: starting a coroutine carries it to its first wait at once, so 0.9
        // has already become 0.95.
        Assert.Equal(0.95f, a.source.Volume, 4); // raised once although above its target
        g.Step(7);
        // the first fade found itself at its target; every fade-in ends at its next step, snapping to its own target
        Assert.Equal(0.8f, a.source.Volume, 4);
        // In raises of 0.05 from 0, b would need 16 to reach 0.8; after seven steps it is there
        // through the snap.
        Assert.Equal(0.8f, b.source.Volume, 4);
        Assert.False(Am.fadeIn);
        Assert.Null(Am.endFadeIn);
    }

    [Fact]
    public void A_fade_out_ends_at_or_below_zero_and_leaves_the_volume_where_it_is()
    {
        using var g = Open("Menu");
        g.Step(2);
        Am.StopAllCoroutines();
        var a = S("GM A");
        a.source.Volume = 0.25f;
        // The fade's first part runs before its handle is assigned here, so a fade that finished
        // at once would have its cleared handle overwritten. From 0.25 it needs several lowerings,
        // and the clearing comes after the assignment.
        Am.endFadeOut = Am.StartCoroutine(Am.FadeOut(a, 0.1f));
        g.Step(60);
        // 0.25 goes to 0.15, 0.05 and then -0.05, where the fade stops without clamping to zero.
        Assert.Equal(-0.05f, a.source.Volume, 4);
        Assert.False(Am.fadeOut);
        Assert.Null(Am.endFadeOut);
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    [InlineData(1, true, false)]
    public void The_first_point_switches_to_the_game_stems_only_at_one_or_two_and_never_while_muted(int score, bool muted, bool switched)
    {
        using var g = Open("Game", () => { if (muted) Prefs.SetInt("mutedMusic", 1); });
        g.Step();
        // Two known, different levels: a row that must not switch has to show exactly 0.5 and 0.2
        // afterwards.
        Am.MakeSoundVolume("MM ", 0.5f);
        Am.MakeSoundVolume("GM ", 0.2f);
        DataHandler.instance.score = score;
        g.Step();
        Assert.Equal(switched, Am.checkDone);
        Assert.Equal(switched ? Am.gameVol : 0.2f, S("GM A").source.Volume, 4);
        Assert.Equal(switched ? 0f : 0.5f, S("MM A").source.Volume, 4);
    }

    [Fact]
    public void The_countdown_slows_the_stems_down_to_a_floor_of_one_tenth()
    {
        using var g = Open("Game");
        g.Step();
        Am.slowMusicBool = true;
        g.Step(600);
        float p = S("MM A").source.Pitch;
        // The last lowering can start just above 0.1, so the pitch may end below the floor by up
        // to one step's worth of slowing.
        Assert.InRange(p, 0.1f - Time.DeltaTime * Am.slowMusicSpeed, 0.1f);
        Assert.Equal(p, S("GM B").source.Pitch);
        Assert.Equal(1f, S("SM A Mel").source.Pitch);
        Assert.Equal(1f, S("Bounce").source.Pitch);
    }

    [Theory]
    [InlineData(300)] // the countdown ran long: the stems sit at their floor
    [InlineData(40)]  // the end button pressed early: the stems were only a little slowed
    public void On_the_end_screen_the_slowed_game_stems_fade_out_before_they_play_at_their_own_speed_again(int countdownFrames)
    {
        using var g = Open("Game");
        g.Step();
        Am.MakeSoundVolume("GM ", Am.gameVol);
        Am.MakeSoundVolume("MM ", 0);
        Am.slowMusicBool = true;
        g.Step(countdownFrames);
        // Turned into a list before the scene changes, so the same stems are followed even if some
        // of them stop playing later.
        var game = Am.sounds.Where(s => s.clip.Name.StartsWith("GM ", StringComparison.Ordinal) && s.source.IsPlaying).ToList();
        Assert.NotEmpty(game);
        Assert.All(game, s => Assert.True(s.source.Pitch < 1f));

        Load("End");
        // frame by frame: while a game stem can still be heard it stays slowed, and it goes quiet in steps, never at once
        float before = game.Max(s => s.source.Volume);
        int frames = 0;
        while (game.Any(s => s.source.Pitch < 1f))
        {
            Assert.True(frames++ < 30, "the stems never went back to pitch 1");
            g.Step();
            // A fade-out can leave a volume below zero, which is silent too; raising it to 0 lets
            // the exact comparison below hold.
            float now = game.Max(s => Math.Max(0f, s.source.Volume));
            Assert.True(before - now <= 0.5f * Am.gameVol, $"the game stems dropped from {before} to {now} in one frame");
            // As soon as one stem is back at its own speed, the loudest of them must already be
            // silent, or the jump in pitch would be heard.
            if (game.Any(s => s.source.Pitch >= 1f)) Assert.Equal(0f, now);
            before = now;
        }
        Assert.InRange(frames, 3, 12); // a short fade: done before the coins fly
        // the stems left at their own speed, menu and game in step, and the menu stems come in
        Assert.All(Am.sounds.Where(s => s.clip.Name.StartsWith("MM ", StringComparison.Ordinal) || s.clip.Name.StartsWith("GM ", StringComparison.Ordinal)),
            s => Assert.Equal(1f, s.source.Pitch));
        g.Step(90);
        Assert.True(S("MM A").source.Volume > 0 || S("MM Intro").source.Volume > 0, "the menu stems fade in");
        Assert.All(game, s => Assert.True(s.source.Volume <= 0));
    }

    [Fact]
    public void To_game_from_menu_waits_a_second_only_while_both_end_fades_are_registered()
    {
        using var g = Open("Menu");
        g.Step(2);
        Am.StopAllCoroutines();
        Am.MakeSoundVolume("GM ", 0);
        // Endless coroutines stand in for the two fades, so both handles stay set for as long as
        // the test needs them.
        Am.endFadeIn = Am.StartCoroutine(Wait());
        Am.endFadeOut = Am.StartCoroutine(Wait());
        Am.StartCoroutine(Am.ToGameFromMenu());
        g.Step(30);
        Assert.Equal(0f, S("GM A").source.Volume);
        // 30 steps are half a second, still inside the wait; 70 in all are past the full second.
        g.Step(40);
        Assert.True(S("GM A").source.Volume > 0);

        Am.StopAllCoroutines();
        // With one of the two handles null the wait is skipped, and the volume rises within
        // StartCoroutine itself, before any step.
        Am.endFadeIn = null;
        Am.MakeSoundVolume("GM ", 0);
        Am.StartCoroutine(Am.ToGameFromMenu());
        Assert.True(S("GM A").source.Volume > 0); // at once
    }

    /// <summary>
    /// Never finishes by itself. Inside it, "new Wait" means the engine's wait type, not this
    /// method.
    /// </summary>
    static System.Collections.IEnumerator Wait() { while (true) yield return new Wait(10); }

    [Fact]
    public void Leaving_the_store_during_the_jingle_stops_the_shop_stems_and_skips_the_fade_in()
    {
        using var g = Open("Store");
        g.Step(30);
        // The purchase runs on a component made in the store scene, not on the audio manager,
        // which lives on when the next scene loads.
        var host = SceneRuntime.Make("StoreHost").AddComponent<TestHost>();
        host.StartCoroutine(Am.PlayShopBuy());
        g.Step(30); // 0.5 s: past the dip, the jingle plays
        Assert.Contains("Shop Buy", Am.played);
        SceneRuntime.LoadSceneNow("End");
        g.Step(200);
        Assert.False(Am.inStore);
        Assert.False(S("SM A Mel").source.IsPlaying);
        Assert.True(S("SM A Mel").source.Volume <= Am.shopVol);
        Assert.True(S("MM Intro").source.IsPlaying || Am.played.Contains("MM Intro"));
    }

    [Fact]
    public void Muting_twice_leaves_the_music_on_at_full_volume_and_saves_the_choice_at_once()
    {
        using var g = Open("Menu");
        g.Step(20);
        // A level unlike the normal one, to show that unmuting sets each family's own volume and
        // does not bring back the one before muting.
        Am.MakeSoundVolume("MM ", 0.33f);
        Am.ToggleMuteMusic();
        Assert.Equal(1, Prefs.GetInt("mutedMusic"));
        // The replacement makes the check accept the file with or without a blank after the colon.
        Assert.Contains("\"mutedMusic\": 1", File.ReadAllText(Path.Combine(g.Dir, "prefs.json")).Replace("\":1", "\": 1"));
        Assert.Equal(0f, S("MM A").source.Volume);
        Assert.Equal(1f, S("Bounce").source.Volume > 0 ? 1f : 0f); // effects keep their volume
        Am.ToggleMuteMusic();
        Assert.Equal(0, Prefs.GetInt("mutedMusic"));
        Assert.Equal(Am.mainVol, S("MM A").source.Volume);
        Assert.Equal(Am.gameVol, S("GM A").source.Volume);
        Assert.Equal(Am.shopVol, S("SM A Mel").source.Volume);
        Assert.Equal(new[] { "Toggling Music", "MUTING", "Toggling Music", "UNMUTING" }, g.Log.Where(l => l is "Toggling Music" or "MUTING" or "UNMUTING"));
    }

    [Fact]
    public void Families_match_their_prefix_anywhere_in_the_clip_name_and_need_the_blank()
    {
        using var g = Open("Menu");
        // The clip's name decides the family and the sound's name is what FindSound matches, so
        // the two are given separately here.
        Sound Make(string clip, string name) => new() { clip = new AudioClip(clip, new float[96]), name = name, volume = 1 };
        var am = SceneRuntime.FindComponent<AudioManager>();
        var mid = Make("Calm MM loop", "a"); var noBlank = Make("MMintro", "b"); var effect = Make("Bounce", "Bounce");
        am.sounds = am.sounds.Concat(new[] { mid, noBlank, effect }).ToArray();
        // These sounds join after the manager has set itself up, so the test must give them
        // sources before a volume can be set.
        foreach (var s in new[] { mid, noBlank, effect }) { s.source = AudioManager.Mixer.CreateSource(); s.source.Clip = s.clip; s.source.Volume = 1; }
        am.MakeSoundVolume("MM ", 0.25f);
        Assert.Equal(0.25f, mid.source.Volume);
        Assert.Equal(1f, noBlank.source.Volume);
        Assert.Equal(1f, effect.source.Volume);
        Assert.Null(am.FindSound("bounce")); // names are exact
    }

    [Fact]
    public void A_manager_in_a_later_scene_removes_itself_and_the_first_keeps_its_sources()
    {
        using var g = Open("Menu");
        var first = Am;
        // A changed pitch marks the existing source; finding 1.2 after the load shows that the
        // source was neither replaced nor reset.
        S("Bounce").source.Pitch = 1.2f;
        SceneRuntime.LoadSceneNow("Game");
        g.Step();
        Assert.Same(first, AudioManager.instance);
        Assert.Single(SceneRuntime.FindComponents<AudioManager>());
        Assert.Equal(1.2f, S("Bounce").source.Pitch);
    }
}

/// <summary>
/// Adds nothing to Component; it gives a test an object of its own to run a coroutine on.
/// </summary>
public class TestHost : Component { }
