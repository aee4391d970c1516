namespace YoyoBounce.Tests.Music;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Audio;
using YoyoBounce.Content.Audio;
using YoyoBounce.Scenes;

/// <summary>The sound table: a sound is one row, and the registry, the render plan and the gains follow from it.</summary>
public class SoundTableTests
{
    /// <summary>A sound only these tests know: the coin's notes and level under a name of its own.</summary>
    static readonly SoundId Star = new("Bounce Star", SoundEffects.Coin, Sounds.BounceCoin.gain);

    static readonly SoundTable WithStar = SoundTable.BuiltIn.With(Star);

    /// <summary>The first second of a clip as the mixer plays it (every clip of the game is streamed).</summary>
    static short[] FirstSecond(AudioClip clip)
    {
        var chunk = clip.Stream.Enter(0);
        try { return (short[])chunk.data.Clone(); }
        finally { ClipStream.Leave(chunk); }
    }

    [Fact]
    public void A_sound_added_as_one_row_is_found_by_its_handle_played_and_mixed_and_every_other_sound_keeps_its_own()
    {
        using var g = new TestGame("Menu", beforeScene: TestGame.Consented, sounds: WithStar);
        g.Step();
        var am = AudioManager.instance;
        var own = SoundRegistry.Specs.ToDictionary(s => s.RegistryName);

        // it stands after the effects, so every stem has moved up one place
        int at = WithStar.IndexOf(Star);
        Assert.Equal(SoundTable.BuiltIn.All.Count(s => !s.IsMusic), at);
        Assert.Equal(SoundTable.BuiltIn.Count + 1, am.sounds.Length);

        // each entry of the registry is still the sound of its row: the same clip, volume and group as the game's
        // own build gives that sound (the new one: the sound it borrowed its notes and level from)
        for (int i = 0; i < am.sounds.Length; i++)
        {
            var entry = am.sounds[i];
            var row = WithStar.All[i];
            var reference = own[row == Star ? Sounds.BounceCoin.name : row.name];
            Assert.Equal(row.name, entry.name);
            Assert.Equal(row.name, entry.clip.Name);
            Assert.Equal(reference.volume, entry.volume);
            Assert.Same(row.IsMusic ? GameRun.Current.Mix.Music : GameRun.Current.Mix.Effects, entry.master);
            Assert.Equal(reference.clip.Frames, entry.clip.Frames);
            Assert.True(FirstSecond(reference.clip).AsSpan().SequenceEqual(FirstSecond(entry.clip)), row.name + " does not sound as it should");
        }

        // played by its handle, it is mixed like any effect
        var star = am.FindSound(Star);
        Assert.Same(am.sounds[at], star);
        Assert.Same(GameRun.Current.Mix.Effects, star.source.OutputAudioMixerGroup);
        am.PlaySound(Star);
        Assert.Equal(1, star.plays);
        Assert.True(star.source.IsPlaying);
        g.Step(3);
        Assert.True(star.source.Time > 0, "the mixer did not play it");
    }

    [Theory]
    [InlineData("bounce")]     // names are exact
    [InlineData("Bounce ")]
    [InlineData("Nothing")]
    [InlineData("")]
    public void A_name_the_registry_does_not_hold_plays_nothing_and_says_so_once(string name)
    {
        using var g = new TestGame("Menu", beforeScene: TestGame.Consented);
        g.Step();
        var am = AudioManager.instance;
        am.played = new List<string>();
        int plays = am.sounds.Sum(s => s.plays);
        bool[] playing = am.sounds.Select(s => s.source.IsPlaying).ToArray();
        int lines = g.Log.Count;

        am.PlaySound(name);
        am.PlaySound(name);

        Assert.Empty(am.played);
        Assert.Equal(plays, am.sounds.Sum(s => s.plays));
        Assert.Equal(playing, am.sounds.Select(s => s.source.IsPlaying));
        Assert.Equal(new[] { "no sound named \"" + name + "\"" }, g.Log.Skip(lines));
    }
}
