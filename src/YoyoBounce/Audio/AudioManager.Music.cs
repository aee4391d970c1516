using System.Collections;

namespace YoyoBounce.Audio;

using YoyoBounce.Content.Audio;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Diagnostics;
using YoyoBounce.Engine.Storage;
using YoyoBounce.PlayerData;

/// <summary>
/// The music: menu and game stems started together pair by pair and cross-faded by volume alone (the
/// hybrid music), the shop's own cycle of stems, fades that share run flags, the slow-down during a
/// missed round's countdown and the switch to the game stems at the first point.
/// </summary>
public partial class AudioManager
{
    static readonly Wait Look = new(0.01f);
    static readonly Wait FadeStep = new(0.1f);
    static readonly Wait IntroDelay = new(0.2f);
    static readonly Wait CrossFadeDelay = new(1f);
    static readonly Wait JingleDip = new(0.4f);
    static readonly Wait JingleLength = new(2f);

    static readonly (SoundId menu, SoundId game)[] HybridCycle = { (Sounds.MmA, Sounds.GmA), (Sounds.MmA, Sounds.GmA), (Sounds.MmB, Sounds.GmB) };
    static readonly SoundId[] ShopCycle =
        { Sounds.SmAMel, Sounds.SmBMelFull, Sounds.SmAMel, Sounds.SmANoMel, Sounds.SmAMel, Sounds.SmBMelNoEnd, Sounds.SmASolo, Sounds.SmANoMel };

    bool Muted => Run.Prefs.GetInt(PreferenceKeys.MutedMusic) == 1;
    static bool IsMenuStem(Sound s) => ClipHas(s, "MM ");
    static bool IsGameStem(Sound s) => ClipHas(s, "GM ");
    static bool IsShopStem(Sound s) => ClipHas(s, "SM ");

    protected override void OnFirstFrame()
    {
        if (instance != this) return;
        if (SceneRuntime.ActiveSceneName != GameScenes.Store) HybridMusicStart();
    }

    protected override void OnFrame()
    {
        if (GameRun.Of(Run).audioManager != this) return;
        // a fade of slowed stems that was stopped half-way still leaves them at their own speed
        if (settle != null && !settle.IsRunning)
        {
            settle = null;
            ResetStemPitch();
        }
        string scene = Run.ActiveSceneName;
        if (scene == GameScenes.Store && !inStore)
        {
            inStore = true;
            MakeSoundStop("MM ");
            MakeSoundStop("GM ");
            if (playHybridMusic != null) StopCoroutine(playHybridMusic);
            CancelQueuedStems();
            MakeSoundVolume("SM ", shopVol);
            PlaySound(Sounds.GTrans);
            playShopMusic = StartCoroutine(PlayShopMusic());
        }
        else if (scene != GameScenes.Store && inStore)
        {
            inStore = false;
            if (playShopMusic != null) StopCoroutine(playShopMusic);
            CancelQueuedStems();
            MakeSoundStop("SM ");
            HybridMusicStart();
        }

        // a music sequence stopped from outside (the age check stops them all) leaves no stem queued behind it
        if ((playHybridMusic == null || !playHybridMusic.IsRunning) && (playShopMusic == null || !playShopMusic.IsRunning)) CancelQueuedStems();

        if (slowMusicBool && !Muted)
        {
            foreach (var s in sounds)
                if ((IsMenuStem(s) || IsGameStem(s)) && s.source.Pitch > 0.1f)
                    s.source.Pitch -= Time.DeltaTime * slowMusicSpeed;
        }

        if (!Muted && scene == GameScenes.Game && !checkDone)
        {
            int score = DataHandler.instance.score;
            if (score == 1 || score == 2)
            {
                fadeIn = false;
                fadeOut = false;
                MakeSoundVolume("GM ", gameVol);
                MakeSoundVolume("MM ", 0);
                checkDone = true;
            }
        }
    }

    /// <summary>(Re)starts the hybrid music: stops every sequence of the manager, menu stems up, game stems down.</summary>
    public void HybridMusicStart()
    {
        StopAllCoroutines();
        CancelQueuedStems();
        MakeSoundVolume("MM ", mainVol);
        MakeSoundVolume("GM ", 0);
        playHybridMusic = StartCoroutine(PlayHybridMusic());
    }

    public IEnumerator PlayHybridMusic()
    {
        if (Muted)
        {
            MakeSoundVolume("MM ", 0);
            MakeSoundVolume("GM ", 0);
            Prefs.SetInt(PreferenceKeys.MutedMusic, 1);
            GameLog.Log("MUTING");
        }
        yield return IntroDelay;
        PlaySound(Sounds.MmIntro);
        PlaySound(Sounds.GmIntro);
        track = FindSound(Sounds.MmIntro);
        if (track == null) yield break;
        while (true)
        {
            foreach (var (menuStem, gameStem) in HybridCycle)
            {
                // the next pair is placed on the sample where the watched stem ends, in the mixer's own time
                // (and on the device's), so the join has no gap whatever the pitch or the main thread does
                Sound? next = QueueSound(menuStem, track);
                QueueSound(gameStem, track);
                if (next == null) yield break;
                // at least one frame per stem, so a cycle of stems that never play cannot spin
                do yield return Look; while (next.source.IsQueued);
                track = next;
            }
        }
    }

    public IEnumerator PlayShopMusic()
    {
        if (Muted)
        {
            MakeSoundVolume("SM ", 0);
            Prefs.SetInt(PreferenceKeys.MutedMusic, 1);
            GameLog.Log("MUTING");
        }
        PlaySound(Sounds.SmIntro);
        Sound? intro = FindSound(Sounds.SmIntro);
        if (intro == null) yield break;
        track = intro;
        while (true)
        {
            foreach (SoundId stem in ShopCycle)
            {
                Sound? next = QueueSound(stem, track);
                if (next == null) yield break;
                do yield return Look; while (next.source.IsQueued);
                track = next;
            }
        }
    }

    /// <summary>
    /// Queues the stem to start where <paramref name="after"/>'s stem ends (at once when that one is
    /// not playing); counted as played, as <see cref="PlaySound(SoundId)"/> counts. The entry, or none.
    /// </summary>
    Sound? QueueSound(SoundId stem, Sound after)
    {
        Sound? s = Find(stem.name);
        if (s == null) return null;
        s.plays++;
        played?.Add(stem.name);
        s.source.PlayAfter(after.source);
        return s;
    }

    /// <summary>Drops every stem queued to follow another: a music sequence that stops takes its next stem with it.</summary>
    void CancelQueuedStems()
    {
        foreach (var s in sounds) if (s.source != null && s.source.IsQueued) s.source.CancelQueued();
    }

    /// <summary>The shop-buy jingle: the shop stems dip under "Shop Buy" and come back. Hosted by the store.</summary>
    public IEnumerator PlayShopBuy()
    {
        if (!Muted)
        {
            foreach (var s in sounds) if (IsShopStem(s)) StartCoroutine(FadeOut(s, smFadeOutSpeed));
            yield return JingleDip;
        }
        PlaySound(Sounds.ShopBuy);
        yield return JingleLength;
        if (!Muted)
            foreach (var s in sounds) if (IsShopStem(s)) StartCoroutine(FadeIn(s, smFadeInSpeed, shopVol));
    }

    public IEnumerator FadeIn(Sound s, float inSpeed, float targetVol)
    {
        fadeIn = true;
        while (true)
        {
            if (!fadeIn)
            {
                s.source.Volume = targetVol;
                endFadeIn = null;
                yield break;
            }
            s.source.Volume += inSpeed;
            yield return FadeStep;
            if (s.source.Volume >= targetVol) fadeIn = false;
        }
    }

    public IEnumerator FadeOut(Sound s, float outSpeed)
    {
        fadeOut = true;
        while (true)
        {
            if (!fadeOut)
            {
                endFadeOut = null;
                yield break;
            }
            s.source.Volume -= outSpeed;
            yield return FadeStep;
            if (s.source.Volume <= 0) fadeOut = false;
        }
    }

    public void ToShopFromMenu()
    {
        foreach (var s in sounds) if (IsMenuStem(s)) StartCoroutine(FadeOut(s, mmFadeOutSpeed));
    }

    public IEnumerator ToGameFromMenu()
    {
        if (Muted) yield break;
        if (endFadeIn != null && endFadeOut != null) yield return CrossFadeDelay;
        foreach (var s in sounds)
        {
            if (IsMenuStem(s)) StartCoroutine(FadeOut(s, mmFadeOutSpeed));
            else if (IsGameStem(s)) StartCoroutine(FadeIn(s, gmFadeInSpeed, gameVol));
        }
    }

    public void ToGameFadeTrigger() => StartCoroutine(ToGameFromMenu());

    /// <summary>Frames over which a slowed round's stems fade out on the end screen before they play at their own speed again.</summary>
    internal const int SettleFrames = 6;

    /// <summary>The running fade of a slowed round's stems on the end screen; none when there is none.</summary>
    Coroutine? settle;

    /// <summary>
    /// The end screen's music: the stems play at their own speed again and cross-fade to the menu stems. After
    /// a countdown's slow-down the stems that can be heard first fade out where they are, still slowed, over
    /// <see cref="SettleFrames"/> frames, and only then go back to pitch 1 and into the cross-fade: the
    /// driving arrangement never bursts back at full speed.
    /// </summary>
    public void EndOfRoundMusic()
    {
        if (Muted || !SlowedStemHeard())
        {
            ResetStemPitch();
            ToEndFromGame();
            return;
        }
        settle = StartCoroutine(SettleSlowDown());
        // the cross-fade to the menu is under way: a retry meanwhile waits for it, as it does for the fades
        endFadeIn = endFadeOut = settle;
    }

    bool SlowedStemHeard()
    {
        foreach (var s in sounds)
            if ((IsMenuStem(s) || IsGameStem(s)) && s.source.IsPlaying && s.source.Volume > 0 && s.source.Pitch < 1f) return true;
        return false;
    }

    IEnumerator SettleSlowDown()
    {
        var from = new float[sounds.Length];
        for (int i = 0; i < sounds.Length; i++)
            if (IsMenuStem(sounds[i]) || IsGameStem(sounds[i])) from[i] = Math.Max(0f, sounds[i].source.Volume);
        for (int k = 1; k <= SettleFrames; k++)
        {
            yield return null;
            // the round is over: a slow-down its last frame asked for once more (a watched round being left
            // during its countdown still runs that frame) does not outlast it
            slowMusicBool = false;
            float x = 1f - k / (float)SettleFrames;
            for (int i = 0; i < sounds.Length; i++)
                if (from[i] > 0) sounds[i].source.Volume = from[i] * x * x;
        }
        ResetStemPitch();
        settle = null;
        endFadeIn = endFadeOut = null;
        // one frame at pitch 1 and silent, so the menu stems come in at their own speed from their first step
        yield return null;
        ToEndFromGame();
    }

    public void ToEndFromGame()
    {
        if (Muted) return;
        foreach (var s in sounds)
        {
            if (IsGameStem(s)) endFadeOut = StartCoroutine(FadeOut(s, gmFadeOutSpeed));
            else if (IsMenuStem(s)) endFadeIn = StartCoroutine(FadeIn(s, mmFadeInSpeed, mainVol));
        }
    }
}
