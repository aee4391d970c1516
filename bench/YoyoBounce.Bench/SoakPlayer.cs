using System.Numerics;

namespace YoyoBounce.Bench;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.UI;
using YoyoBounce.Round;

/// <summary>
/// A scripted player for the soak run. Before each step it looks at the scene and gives the input a person
/// would: answers the age gate, starts rounds from the menu, bounces the yo-yo (sometimes a long run,
/// sometimes a quick miss), ends a missed round by the END button, a continue or the timer, then retries,
/// goes to the menu or the store from the end screen, presses the store's buttons and drags its carousel,
/// and closes full-screen ads. Everything goes through <see cref="Input"/>: taps, clicks at a button's
/// place in design pixels, drags and keys. Seeded, so a soak repeats.
/// </summary>
public sealed class SoakPlayer
{
    readonly Random random;
    string scene = "";
    long sceneSince, waitUntil, step, lastProgress;
    bool sceneActed;

    // the round in play
    int plannedBounces, bounces;
    bool wasBouncing, missHandled;
    int missPlan;
    long missAt;

    // a drag in progress
    Vector2 dragFrom, dragTo;
    int dragLength, dragDone;

    // the store visit
    int storeActions;

    // the full-screen ad
    bool adUp;
    long adSince;

    public long Taps, Clicks, Keys, Drags;
    public long Rounds, Bounces, EndScreens, Retries, MenuVisits, StoreVisits, AgeGates, ContinuesPressed, AdsClosed, Stuck;
    /// <summary>Game steps spent in each scene.</summary>
    public readonly Dictionary<string, long> StepsIn = new();

    public SoakPlayer(int seed) => random = new Random(seed);

    /// <summary>The longest the player has stayed in one scene so far, in steps.</summary>
    public long LongestStay { get; private set; }

    public string Scene => scene;

    /// <summary>Gives this step's input. Call once before each <see cref="SceneRuntime.Step"/>.</summary>
    public void BeforeStep()
    {
        step++;
        string now = SceneRuntime.ActiveSceneName ?? "";
        if (now != scene) Enter(now);
        StepsIn[scene] = StepsIn.GetValueOrDefault(scene) + 1;
        LongestStay = Math.Max(LongestStay, step - sceneSince);

        if (dragLength > 0) { ContinueDrag(); return; }
        if (SceneRuntime.Suspended) { FullScreenAd(); lastProgress = step; return; }
        if (adUp) { adUp = false; AdsClosed++; waitUntil = step + 30; }

        // nothing has happened for far longer than any visit should take (a long round keeps bouncing): press something
        if (step - lastProgress > 90 * Time.StepsPerSecond && step % (10 * Time.StepsPerSecond) == 0)
        {
            Stuck++;
            ClickAnyButton();
            return;
        }
        if (step < waitUntil) return;

        switch (scene)
        {
            case GameScenes.AgeVeri: AgeGate(); break;
            case GameScenes.Menu: Menu(); break;
            case GameScenes.Game: Round(); break;
            case GameScenes.End: EndScreen(); break;
            case GameScenes.Store: StoreVisit(); break;
            default: if (step - sceneSince > 5 * Time.StepsPerSecond) { ClickAnyButton(); Wait(60, 180); } break;
        }
    }

    void Enter(string now)
    {
        scene = now;
        sceneSince = lastProgress = step;
        sceneActed = false;
        switch (now)
        {
            case GameScenes.AgeVeri: AgeGates++; Wait(30, 90); break;
            case GameScenes.Menu: MenuVisits++; Wait(45, 240); break;
            case GameScenes.Game:
                Rounds++;
                // mostly short rounds, now and then a long run that reaches the fast landmarks
                plannedBounces = random.Next(5) == 0 ? random.Next(40, 160) : random.Next(0, 25);
                bounces = 0;
                wasBouncing = false;
                missHandled = false;
                Wait(20, 120);
                break;
            case GameScenes.End: EndScreens++; Wait(60, 420); break;
            case GameScenes.Store: StoreVisits++; storeActions = random.Next(0, 7); Wait(60, 180); break;
        }
    }

    void Wait(int min, int max) => waitUntil = step + random.Next(min, max);

    // ---- scenes

    int ageStage;

    void AgeGate()
    {
        if (!sceneActed) { sceneActed = true; ageStage = 0; }
        switch (ageStage)
        {
            case 0:
                // an adult most times, a child now and then; by the pad or by the keyboard
                int age = random.Next(6) == 0 ? random.Next(5, 16) : random.Next(16, 90);
                string digits = age.ToString(System.Globalization.CultureInfo.InvariantCulture);
                foreach (char d in digits)
                {
                    if (random.Next(2) == 0) ClickButton("Key" + d);
                    else Press(Key.D0 + (d - '0'));
                }
                ageStage = 1;
                Wait(20, 60);
                break;
            case 1:
                if (random.Next(2) == 0) ClickButton("Confirm"); else Press(Key.Enter);
                ageStage = 2;
                Wait(30, 90);
                break;
            default:
                // the consent pop-up, if it came up
                if (!ClickButton(random.Next(4) == 0 ? "Decline" : "Agree")) ClickAnyButton();
                Wait(60, 120);
                break;
        }
    }

    void Menu()
    {
        ClickButton(random.Next(10) < 7 ? "StartButton" : "StoreButton");
        Wait(120, 240); // the fill plays before the next scene
    }

    void Round()
    {
        var yo = SceneRuntime.FindComponent<yoyomovement>();
        if (yo == null) return;
        if (!yo.start)
        {
            Tap();
            Wait(10, 30);
            return;
        }
        if (yo.bounce && !wasBouncing) { bounces++; Bounces++; lastProgress = step; }
        wasBouncing = yo.bounce;

        if (yo.countdown)
        {
            if (!missHandled)
            {
                missHandled = true;
                missPlan = random.Next(10); // 0-3 END, 4-5 continue if offered, else the timer
                missAt = step + random.Next(20, 200);
            }
            if (step < missAt) return;
            if (missPlan <= 3) { if (ClickButton("EndButton")) missAt = long.MaxValue; }
            else if (missPlan <= 5)
            {
                if (ClickButton("ContinueButton")) ContinuesPressed++;
                missAt = long.MaxValue;
            }
            return;
        }
        missHandled = false;
        if (yo.tap || yo.bounce) return;
        if (bounces < plannedBounces)
        {
            // somewhere inside the hit window; at top speed the window may be a frame or two
            if (yo.isTouching && random.Next(3) != 0) Tap();
        }
        else if (!yo.isTouching && random.Next(80) == 0)
        {
            Tap(); // too early: a miss
        }
        // else let it fall through the band
    }

    void EndScreen()
    {
        int choice = random.Next(4);
        string button = choice <= 1 ? "RetryButton" : choice == 2 ? "MenuButton" : "StoreButton";
        if (ClickButton(button) && button == "RetryButton") Retries++;
        Wait(90, 200);
    }

    void StoreVisit()
    {
        if (storeActions > 0)
        {
            storeActions--;
            switch (random.Next(5))
            {
                case 0: StartDrag(new Vector2(540, 760), new Vector2(540 + random.Next(-700, 701), 760 + random.Next(-60, 61)), random.Next(4, 40)); break;
                case 1: Press(random.Next(2) == 0 ? Key.Left : Key.Right); break;
                default: ClickAnyButton("BackButton"); break;
            }
            Wait(30, 150);
            return;
        }
        if (random.Next(10) < 7) ClickButton("BackButton"); else Press(Key.Escape);
        Wait(120, 240);
    }

    void FullScreenAd()
    {
        if (!adUp) { adUp = true; adSince = step; }
        // watch a while (a rewarded video to its end, sometimes), then close it
        if (step - adSince < 90 || step % 60 != 0) return;
        foreach (var b in SceneRuntime.FindComponents<Button>())
        {
            if (b.GameObject.Name != "Close" || !b.IsActiveAndEnabled) continue;
            if (RootOf(b.GameObject).Name.StartsWith("HouseAd", StringComparison.Ordinal)) { Click(b); return; }
        }
    }

    static GameObject RootOf(GameObject go)
    {
        var t = go.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject;
    }

    // ---- input

    void Tap()
    {
        PlayerInput.Tap();
        Taps++;
    }

    void Press(Key key)
    {
        PlayerInput.KeyPress(key);
        Keys++;
    }

    void Click(Button b)
    {
        Vector2 at = Canvas.ToPx(b.Transform.Position);
        PlayerInput.PointerPress(at);
        PlayerInput.PointerRelease(at);
        Clicks++;
    }

    bool ClickButton(string name)
    {
        foreach (var b in SceneRuntime.FindComponents<Button>())
        {
            if (b.GameObject.Name != name || !b.Interactable || !b.IsActiveAndEnabled) continue;
            Click(b);
            return true;
        }
        return false;
    }

    readonly List<Button> candidates = new();

    void ClickAnyButton(string except = null)
    {
        candidates.Clear();
        foreach (var b in SceneRuntime.FindComponents<Button>())
            if (b.Interactable && b.IsActiveAndEnabled && b.OnClick != null && b.GameObject.Name != except) candidates.Add(b);
        if (candidates.Count > 0) Click(candidates[random.Next(candidates.Count)]);
    }

    void StartDrag(Vector2 from, Vector2 to, int frames)
    {
        to = Vector2.Clamp(to, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        dragFrom = from; dragTo = to; dragLength = frames; dragDone = 0;
        PlayerInput.PointerPress(from);
        Drags++;
    }

    void ContinueDrag()
    {
        dragDone++;
        if (dragDone >= dragLength)
        {
            PlayerInput.PointerRelease(dragTo);
            dragLength = 0;
            return;
        }
        PlayerInput.PointerMove(Vector2.Lerp(dragFrom, dragTo, dragDone / (float)dragLength));
    }
}
