namespace YoyoBounce.Content.Audio;

/// <summary>
/// The family of a sound, read from its name as the audio manager reads a clip's name (each clip is named after
/// its sound): "MM " anywhere in it makes a menu stem, "GM " a game stem, "SM " a shop stem, anything else an effect.
/// </summary>
public enum SoundFamily { Effect, Menu, Game, Shop }

/// <summary>
/// One sound of the game, and the handle the game's code plays it by (so a sound that does not exist does not
/// build): the name it is registered, played and logged by, the score that makes it, the part it shares with
/// other stems (rendered once for all of them), if any, and the gain that sets its level.
/// </summary>
public sealed class SoundId
{
    /// <summary>The registry name, exactly as the game asks for it (and the name of its clip).</summary>
    public readonly string name;
    public readonly SoundFamily Family;
    /// <summary>Writes the sound's own notes (given the clip's name).</summary>
    internal readonly Func<string, MusicScore> score;
    /// <summary>The notes it shares with other stems, or null.</summary>
    internal readonly SharedScore? shared;
    /// <summary>What its samples are scaled by (see <see cref="Sounds"/> on where the values come from).</summary>
    internal readonly float gain;

    internal SoundId(string name, Func<string, MusicScore> score, float gain, SharedScore? shared = null)
    {
        this.name = name;
        this.score = score;
        this.gain = gain;
        this.shared = shared;
        Family = FamilyOf(name);
        if (shared != null && Family == SoundFamily.Effect) throw new ArgumentException("only music stems share a part: " + name);
    }

    /// <summary>A menu, game or shop stem.</summary>
    public bool IsMusic => Family != SoundFamily.Effect;

    static SoundFamily FamilyOf(string name) =>
        name.Contains("MM ", StringComparison.Ordinal) ? SoundFamily.Menu
        : name.Contains("GM ", StringComparison.Ordinal) ? SoundFamily.Game
        : name.Contains("SM ", StringComparison.Ordinal) ? SoundFamily.Shop
        : SoundFamily.Effect;

    public override string ToString() => name;
}

/// <summary>Notes that several stems of a family play alike, written once under their own name.</summary>
internal sealed class SharedScore
{
    public readonly string name;
    public readonly Func<string, MusicScore> score;

    public SharedScore(string name, Func<string, MusicScore> score)
    {
        this.name = name;
        this.score = score;
    }
}

/// <summary>
/// Every sound of the game, one row each, in registry order: the effects, then the menu, game and shop stems.
/// Adding a sound is adding its row here; its place in the registry, in the render plan and among the gains
/// follows from where the row stands.
/// <para>
/// The gains put an effect's peak at <see cref="SoundBank.EffectPeakDb"/> (the slam's at
/// <see cref="SoundBank.SlamPeakDb"/>) and a stem at <see cref="SoundBank.MusicRmsDb"/> (menu stems
/// <see cref="SoundBank.MenuTrimDb"/> under it), never a sample above the ceiling. They are measured over the
/// whole clip, which a streamed clip never has at once, so they are kept here. A change to a sound's notes changes
/// its gain: the sound tests measure every clip and fail, giving the new values, until the rows are brought up to date.
/// </para>
/// </summary>
public static class Sounds
{
    // filled by the rows below, in the order they stand (static fields are set in the order they are written)
    static readonly List<SoundId> rows = new();

    static SoundId Row(string name, Func<string, MusicScore> score, float gain, SharedScore? shared = null)
    {
        var s = new SoundId(name, score, gain, shared);
        rows.Add(s);
        return s;
    }

    // the effects
    public static readonly SoundId Bounce = Row("Bounce", SoundEffects.Bounce, 0.553769f);
    public static readonly SoundId BounceShuriken = Row("Bounce Shuriken", SoundEffects.Shuriken, 0.19856337f);
    public static readonly SoundId BounceCoin = Row("Bounce Coin", SoundEffects.Coin, 0.67383975f);
    public static readonly SoundId BounceMunch = Row("Bounce Munch", SoundEffects.Munch, 0.32350135f);
    public static readonly SoundId GTrans = Row("G Trans", SoundEffects.GTrans, 0.47320643f);
    public static readonly SoundId MTrans = Row("M Trans", SoundEffects.MTrans, 0.32343385f);
    public static readonly SoundId IntroSlam = Row("Intro Slam", SoundEffects.IntroSlam, 0.32020602f);
    public static readonly SoundId Misclick = Row("Misclick", SoundEffects.Misclick, 0.3842137f);
    public static readonly SoundId Celebration = Row("Celebration", SoundEffects.Celebration, 0.39736038f);
    public static readonly SoundId ShopBuy = Row("Shop Buy", SoundEffects.ShopBuy, 0.31671882f);

    // the menu stems
    public static readonly SoundId MmIntro = Row("MM Intro", n => HybridTune.Menu(n, HybridTune.Part.Intro), 0.86419135f);
    public static readonly SoundId MmA = Row("MM A", n => HybridTune.Menu(n, HybridTune.Part.A), 0.5345278f);
    public static readonly SoundId MmB = Row("MM B", n => HybridTune.Menu(n, HybridTune.Part.B), 0.5274226f);

    // the game stems, each as long as the menu stem it plays beside
    public static readonly SoundId GmIntro = Row("GM Intro", n => HybridTune.Game(n, HybridTune.Part.Intro), 0.6951128f);
    public static readonly SoundId GmA = Row("GM A", n => HybridTune.Game(n, HybridTune.Part.A), 0.54606086f);
    public static readonly SoundId GmB = Row("GM B", n => HybridTune.Game(n, HybridTune.Part.B), 0.5949103f);

    // the shop stems: the A variants share their rhythm section, the B variants their first bars
    static readonly SharedScore ShopA = new("SM A", ShopTune.ARhythm);
    static readonly SharedScore ShopB = new("SM B", ShopTune.BShare);
    public static readonly SoundId SmIntro = Row("SM Intro", ShopTune.Intro, 0.80804116f);
    public static readonly SoundId SmAMel = Row("SM A Mel", n => ShopTune.Layer(n, ShopTune.Part.AMel), 0.6628522f, ShopA);
    public static readonly SoundId SmBMelFull = Row("SM B Mel Full", n => ShopTune.Layer(n, ShopTune.Part.BFull), 0.66225797f, ShopB);
    public static readonly SoundId SmANoMel = Row("SM A No Mel", n => ShopTune.Layer(n, ShopTune.Part.ANoMel), 0.8303702f, ShopA);
    public static readonly SoundId SmBMelNoEnd = Row("SM B Mel No End", n => ShopTune.Layer(n, ShopTune.Part.BNoEnd), 0.7101138f, ShopB);
    public static readonly SoundId SmASolo = Row("SM A Solo", n => ShopTune.Layer(n, ShopTune.Part.ASolo), 0.7867104f, ShopA);

    /// <summary>The game's sounds, the rows above in their order (stays last: it takes the rows as they are by now).</summary>
    public static readonly SoundTable Table = new(rows.ToArray());
}

/// <summary>
/// Sounds in registry order, and every index that follows from it: a sound's place in the registry, its clip's
/// name and gain, and which sounds are music.
/// </summary>
public sealed class SoundTable
{
    /// <summary>The game's own sounds.</summary>
    public static SoundTable BuiltIn => Sounds.Table;

    /// <summary>The rows in registry order.</summary>
    public readonly SoundId[] All;
    /// <summary>The registry names, in registry order.</summary>
    internal readonly string[] names;
    /// <summary>The gains, in registry order.</summary>
    internal readonly float[] gains;

    readonly Dictionary<SoundId, int> places = new(ReferenceEqualityComparer.Instance);

    internal SoundTable(params SoundId[] rows)
    {
        All = rows;
        names = Array.ConvertAll(rows, r => r.name);
        gains = Array.ConvertAll(rows, r => r.gain);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < rows.Length; i++)
        {
            // a second row of a name could never be played: the registry answers with the first
            if (!seen.Add(rows[i].name)) throw new ArgumentException("two sounds named \"" + rows[i].name + "\"");
            places.Add(rows[i], i);
        }
    }

    /// <summary>The number of sounds.</summary>
    public int Count => All.Length;

    /// <summary>The registry place of a sound, or -1 for one not in this table.</summary>
    public int IndexOf(SoundId? sound) => sound != null && places.TryGetValue(sound, out int i) ? i : -1;

    /// <summary>Whether the sound at a registry place is a music stem.</summary>
    public bool IsMusic(int place) => All[place].IsMusic;

    /// <summary>This table with one more sound, after the last of its own family (effects before the stems, each
    /// family of stems together), or last when its family has none yet.</summary>
    internal SoundTable With(SoundId more)
    {
        int at = Array.FindLastIndex(All, r => r.Family == more.Family) + 1;
        if (at == 0) at = more.Family == SoundFamily.Effect ? 0 : All.Length;
        var rows = All.ToList();
        rows.Insert(at, more);
        return new SoundTable(rows.ToArray());
    }
}
