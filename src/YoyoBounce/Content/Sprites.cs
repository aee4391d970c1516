namespace YoyoBounce.Content;

using YoyoBounce.Catalogue;
using YoyoBounce.Engine.Hosts;
using YoyoBounce.Engine.Rendering;
using YoyoBounce.Content.Art;

/// <summary>
/// Every picture of the game as a sprite, made by our own code ahead of need or on first use, and kept for the run.
/// Pictures are rasterised large and drawn with mip-mapping, so they stay crisp at any window size.
/// </summary>
public static class Sprites
{
    // process-wide: the pictures are the same for every run (a yo-yo of a table other than the game's own is
    // kept apart by its table), and the window they go up to is the process's one
    static readonly Dictionary<string, Sprite> cache = new();
    static readonly object gate = new();

    static Sprite Get(string key, int width, int height, float pixelsPerUnit, Func<Pixmap> make)
    {
        lock (gate)
        {
            if (cache.TryGetValue(key, out var s)) return s;
            // the pixels are made the first time the picture is needed, or by the warm-up in the background
            var sprite = new Sprite(key, width, height, pixelsPerUnit, into =>
            {
                var made = Raster.DrawInto(into, make);
                if (!made.Pixels.Equals(into))
                {
                    if (made.Pixels.Length != into.Length) throw new InvalidOperationException("the picture \"" + key + "\" came out the wrong size");
                    made.Pixels.CopyTo(into);
                }
            });
            cache[key] = sprite;
            return sprite;
        }
    }

    // Sizes: a yo-yo is about 1 world unit across (160 design pixels); its picture is 512 pixels.
    public static Sprite YoyoModel(string name)
    {
        var table = YoyoTable.Playing;
        var yoyo = table.For(name); // an unknown name shows the first yo-yo
        return Get("yoyo:" + name.ToLowerInvariant() + TableMark(table), 512, 512, 512f / 1.15f, () => YoyoArt.Model(yoyo.model, 512));
    }
    public static Sprite Disc => Get("disc", 128, 128, 128, () => GameArt.Disc(128));
    public static Sprite Ring => Get("ring", 512, 512, 512f / 1.35f, () => GameArt.Ring(512, 0.06f));
    public static Sprite Capsule => Get("capsule", 1024, 128, 160, () => GameArt.Capsule(1024, 128));
    public static Sprite Glow => Get("glow", 256, 256, 128, () => GameArt.Glow(256));
    public static Sprite ButtonFace => Get("button", 640, 200, 160, () => GameArt.RoundedRect(640, 200, 0.25f));
    public static Sprite Panel => Get("panel", 400, 400, 160, () => GameArt.RoundedRect(400, 400, 0.25f));
    /// <summary>A tall card with small corners (the statistics panel), drawn at its own shape so the corners stay round.</summary>
    public static Sprite Card => Get("card", 460, 680, 160, () => GameArt.RoundedRect(460, 680, 0.09f));
    public static Sprite String => Get("string", 16, 256, 160, () => GameArt.String(16, 256));
    public static Sprite Sparkle => Get("sparkle", 64, 64, 64, () => GameArt.Sparkle(64));
    public static Sprite Confetti => Get("confetti", 32, 48, 64, () => GameArt.Confetti(32, 48));
    public static Sprite Coin => Get("coin", 96, 96, 96, () => GameArt.Coin(96));
    public static Sprite Icon(string name) => Get("icon:" + name, 128, 128, 160, () => GameArt.Icon(name, 128));
    public static Sprite SceneTile(string scene) => Get("tile:" + scene, 256, 256, 100, () => BackgroundArt.SceneTile(scene, 256));
    /// <summary>Nothing for the game's own yo-yos; for another table (a test's), a mark of that table, so a yo-yo
    /// of the same name in another run's table is never shown with this one's colours.</summary>
    static string TableMark(YoyoTable table)
        => ReferenceEquals(table, YoyoTable.BuiltIn) ? "" : "@" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(table).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static Sprite Tier3(string name)
    {
        var picture = YoyoPictures.PictureOf(name);
        return Get("tier3:" + name, 512, 512, 100, () => BackgroundArt.Picture(picture, 512));
    }

    /// <summary>Every picture the game has (the warm-ups make them ahead of need: see <see cref="Warm"/>).</summary>
    public static IEnumerable<Sprite> All(YoyoTable? table = null)
    {
        yield return Disc; yield return Ring; yield return Capsule; yield return Glow; yield return ButtonFace;
        yield return Panel; yield return String; yield return Sparkle; yield return Confetti; yield return Coin;
        table ??= YoyoTable.Playing;
        foreach (var n in table.Names) yield return YoyoModel(n);
        foreach (var s in BackgroundArt.Scenes) yield return SceneTile(s);
        foreach (var e in table.All) if (e.HasPicture) yield return Tier3(e.name);
        foreach (var s in GameArt.IconNames) yield return Icon(s);
    }

    /// <summary>The pictures nearly every first screen shows, the equipped yo-yo's model among them: made first,
    /// while the window opens.</summary>
    public static void WarmFirstScreen(string scene, string equipped)
    {
        var first = new List<Sprite> { SceneTile(scene), YoyoModel(equipped), Ring, Disc, Glow, ButtonFace, String, Capsule, Icon("play"), Icon("store"), Icon("close"), Icon("continue") };
        MakeAhead(first, inFlight: first.Count); // the first frame waits for these: all at once, as they are small
    }

    /// <summary>One run's warm-up of the pictures: whether it makes them ahead, how far it has got, and the
    /// store's carousel places it has been asked about.</summary>
    internal sealed class PictureWarmUp
    {
        /// <summary>Pictures are made ahead of need on worker threads (a window run); off: only when first drawn.</summary>
        public volatile bool makeAhead;
        public readonly object gate = new();
        public bool started;
        /// <summary>The carousel place the store asked about before the start-up warm-up began (-1: none).</summary>
        public int nearBeforeWarm = -1;
        public int nearAsked = -1, nearMaking = -1;
    }

    /// <summary>Pictures are made ahead of need on worker threads in this run (a window run); off: only when first drawn.</summary>
    public static bool MakeAheadOn => GameRun.Current.spriteWarmUp.makeAhead;

    /// <summary>Makes the pictures' pixels, spread over the cores: every one but the yo-yo models other than the
    /// equipped one (<paramref name="equipped"/>) and the top-tier yo-yos' backgrounds other than its own, which
    /// only the store shows (it asks for the ones near its carousel's place, <see cref="WarmNear"/>) and which
    /// are most of the pictures' memory, and, once the age gate has been answered (<paramref name="ageGateAnswered"/>),
    /// the pictures only the age gate shows. Start-up runs this in the background once the first frame is up, so
    /// the first frame does not wait: a picture needed before its turn is simply made on the spot.</summary>
    public static void Warm(string? equipped, bool ageGateAnswered)
    {
        NativeHeap.GiveBack(); // the first frame is up: what its fonts and textures freed in the C heap goes back
        int near;
        var run = GameRun.Current.spriteWarmUp;
        lock (run.gate) { run.started = true; near = run.nearBeforeWarm; }
        MakeAhead(WarmList(equipped, near, ageGateAnswered));
    }

    /// <summary>The pictures of the age gate that no other screen shows: its answer panel, its background and
    /// the keypad's erase key. A run whose player has answered it never goes there (the menu sends only a
    /// player without both answers).</summary>
    static IEnumerable<Sprite> AgeGateOnly => new[] { Panel, SceneTile(GameScenes.AgeVeri), Icon("erase") };

    /// <summary>What the start-up warm-up makes, in order: the store's carousel places near <paramref name="near"/>
    /// if it has asked (-1: it has not), then every picture but the ones only the store shows, the store's own
    /// tile (the store shows none: its background is the shown yo-yo's picture or the plain colour) and, once
    /// the age gate is answered, the age gate's own.</summary>
    internal static List<Sprite> WarmList(string? equipped, int near, bool ageGateAnswered, YoyoTable? table = null)
    {
        table ??= YoyoTable.Playing;
        var leftOut = new HashSet<Sprite> { SceneTile(GameScenes.Store) };
        if (ageGateAnswered) leftOut.UnionWith(AgeGateOnly);
        foreach (var e in table.All)
        {
            if (string.Equals(e.name, equipped, StringComparison.OrdinalIgnoreCase)) continue;
            leftOut.Add(YoyoModel(e.name));
            if (e.HasPicture) leftOut.Add(Tier3(e.name));
        }
        var wanted = near >= 0 ? Near(near, table) : new List<Sprite>();
        wanted.AddRange(All(table).Where(s => !leftOut.Contains(s) && !wanted.Contains(s)));
        return wanted;
    }

    /// <summary>Places either side of the shown yo-yo whose pictures the store has made ahead: a swipe moves one
    /// place and a fling a few, each taking longer than the pictures of the next places take to make.</summary>
    public const int CarouselReach = 3;

    /// <summary>
    /// The store's carousel shows the yo-yo at <paramref name="index"/> of the table: the models of the places
    /// within <see cref="CarouselReach"/> of it, and the backgrounds of the top-tier ones among them, are made in
    /// the background, nearest first, unless they are made already. One worker does it: asked again meanwhile,
    /// it goes on with the latest place once it is done. Before the start-up warm-up has begun, that takes them along.
    /// </summary>
    public static void WarmNear(int index)
    {
        var run = GameRun.Current.spriteWarmUp;
        if (!run.makeAhead) return;
        lock (run.gate)
        {
            if (!run.started) { run.nearBeforeWarm = index; return; }
            run.nearAsked = index;
            if (run.nearMaking >= 0) return; // the worker takes the new place when it is done
            run.nearMaking = index;
        }
        _ = Task.Run(() =>
        {
            int at = index;
            bool done = false;
            try
            {
                while (true)
                {
                    MakeAhead(Near(at).Where(s => !s.IsUploaded).ToList());
                    lock (run.gate)
                    {
                        // the worker stops under the same lock that a new place is asked under, so none is lost
                        if (run.nearAsked == at) { run.nearMaking = -1; done = true; return; }
                        at = run.nearMaking = run.nearAsked;
                    }
                }
            }
            finally
            {
                // a picture that failed to be made is made, or fails, when it is drawn; the next place starts a worker
                if (!done) lock (run.gate) run.nearMaking = -1;
            }
        });
    }

    /// <summary>The pictures of the carousel places within reach of <paramref name="index"/>, nearest first.</summary>
    internal static List<Sprite> Near(int index, YoyoTable? table = null)
    {
        var all = (table ?? YoyoTable.Playing).All;
        var near = new List<Sprite>();
        for (int d = 0; d <= CarouselReach; d++)
            foreach (int i in d == 0 ? new[] { index } : new[] { index + d, index - d })
            {
                if ((uint)i >= (uint)all.Length) continue;
                near.Add(YoyoModel(all[i].name));
                if (all[i].HasPicture) near.Add(Tier3(all[i].name));
            }
        return near;
    }

    /// <summary>Yo-yo models are about to be shown outside the store (a house ad has loaded): they are made in the
    /// background now, one after the other in one buffer, so the ad does not stall the frame it appears in.</summary>
    public static void WarmModel(params string[] names)
    {
        if (!MakeAheadOn) return;
        var models = names.Select(YoyoModel).Distinct().Where(s => !s.IsUploaded).ToList();
        if (models.Count > 0) _ = Task.Run(() => MakeAhead(models, inFlight: 1));
    }

    /// <summary>A new run: its warm-up has not begun; <paramref name="ahead"/>: it makes the pictures ahead of need.</summary>
    public static void NewRun(bool ahead) => GameRun.Current.spriteWarmUp.makeAhead = ahead;

    /// <summary>Pictures made ahead at once: each holds a buffer of its straight pixels while its chain is made,
    /// and each rasterises over all the cores by itself, so a few at a time keep the cores busy.</summary>
    const int InFlight = 3;

    /// <summary>Makes the pictures' uploads ready, a few at a time; the buffers they were made in go when all are done.</summary>
    static void MakeAhead(IReadOnlyCollection<Sprite> pictures, int inFlight = InFlight)
    {
        // a picture the window has already is not made; one that goes up meanwhile is not kept
        try { Parallel.ForEach(pictures, new ParallelOptions { MaxDegreeOfParallelism = inFlight }, s => s.Prepare()); }
        finally
        {
            Sprite.TrimScratch();
            NativeHeap.GiveBack(); // what the textures' uploads and the rasteriser freed in the C heap
        }
    }
}
