namespace YoyoBounce.Content;

/// <summary>
/// Every picture of the game as a sprite, made by our own code on first use and kept for the run.
/// Pictures are rasterised large and drawn with mip-mapping, so they stay crisp at any window size.
/// </summary>
public static class Sprites
{
    static readonly Dictionary<string, Sprite> cache = new();
    static readonly object gate = new();

    static Sprite Get(string key, Func<Pixmap> make, float pixelsPerUnit)
    {
        lock (gate)
        {
            if (cache.TryGetValue(key, out var s)) return s;
        }
        Pixmap p = make();
        var sprite = new Sprite(key, p.width, p.height, p.rgba, pixelsPerUnit);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var other)) return other;
            cache[key] = sprite;
        }
        return sprite;
    }

    // Sizes: a yo-yo is about 1 world unit across (160 design pixels); its picture is 512 pixels.
    public static Sprite YoyoModel(string name) => Get("yoyo:" + name.ToLowerInvariant(), () => YoyoArt.Model(Canonical(name), 512), 512f / 1.15f);
    public static Sprite Disc => Get("disc", () => GameArt.Disc(128), 128);
    public static Sprite Ring => Get("ring", () => GameArt.Ring(512, 0.06f), 512f / 1.35f);
    public static Sprite Capsule => Get("capsule", () => GameArt.Capsule(1024, 128), 160);
    public static Sprite Glow => Get("glow", () => GameArt.Glow(256), 128);
    public static Sprite ButtonFace => Get("button", () => GameArt.RoundedRect(640, 200, 0.25f), 160);
    public static Sprite ButtonShadow => Get("button-shadow", () => GameArt.Shadow(700, 260, 0.25f), 160);
    public static Sprite Panel => Get("panel", () => GameArt.RoundedRect(400, 400, 0.25f), 160);
    public static Sprite String => Get("string", () => GameArt.String(16, 256), 160);
    public static Sprite Sparkle => Get("sparkle", () => GameArt.Sparkle(64), 64);
    public static Sprite Confetti => Get("confetti", () => GameArt.Confetti(32, 48), 64);
    public static Sprite Coin => Get("coin", () => GameArt.Coin(96), 96);
    public static Sprite Icon(string name) => Get("icon:" + name, () => GameArt.Icon(name, 128), 160);
    public static Sprite SceneTile(string scene) => Get("tile:" + scene, () => BackgroundArt.SceneTile(scene, 256), 100);
    public static Sprite Tier3(string name) => Get("tier3:" + name, () => BackgroundArt.Tier3(name, 512), 100);

    static string Canonical(string name)
    {
        foreach (var n in YoyoArt.Names) if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return n;
        return "Default";
    }

    /// <summary>Makes the pictures every scene needs, spread over the cores, so no scene waits for them later.</summary>
    public static void Warm()
    {
        var jobs = new List<Action>
        {
            () => _ = Disc, () => _ = Ring, () => _ = Capsule, () => _ = Glow, () => _ = ButtonFace, () => _ = ButtonShadow,
            () => _ = Panel, () => _ = String, () => _ = Sparkle, () => _ = Confetti, () => _ = Coin,
        };
        foreach (var n in YoyoArt.Names) { string k = n; jobs.Add(() => YoyoModel(k)); }
        foreach (var s in new[] { "Menu", "Game", "End", "Store", "AgeVeri" }) { string k = s; jobs.Add(() => SceneTile(k)); }
        foreach (var s in new[] { "Shinobi", "Rich", "Tasty" }) { string k = s; jobs.Add(() => Tier3(k)); }
        foreach (var s in new[] { "play", "store", "retry", "home", "back", "music", "music-off", "continue", "close", "erase", "check" }) { string k = s; jobs.Add(() => Icon(k)); }
        Parallel.ForEach(jobs, j => j());
    }
}
