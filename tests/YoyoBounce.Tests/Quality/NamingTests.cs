namespace YoyoBounce.Tests.Quality;

using System.Reflection;
using System.Runtime.CompilerServices;
using YoyoBounce.Engine.Core;

/// <summary>
/// One naming rule for what the game and the engine make public: types, methods, properties, events and
/// fields are PascalCase (a capital first letter, no underscores). The game design's own names keep their
/// mixed style: they are listed here once, and only the game's members may use them.
/// </summary>
public class NamingTests
{
    /// <summary>The game design's names that are not PascalCase: its classes, operations and fields.</summary>
    internal static readonly HashSet<string> DesignNames = new(StringComparer.Ordinal)
    {
        "acc", "accLandmarks", "acceleration", "adEvent", "adManager", "age", "anim", "backButton", "backgroundSprite",
        "bannerFirstTime", "bounce", "bttn", "button", "button1", "button2", "buttonClicked", "buttonMat", "cam", "camAnim",
        "catchUpCountDown", "centre", "checkDone", "clip", "consent", "constant", "count", "countdown", "counter", "current",
        "currentColor", "currentLoad", "currentSave", "deathCount", "deathCountAd", "decreaseRate", "distReposition",
        "distance", "doSpeedCalcs", "dragging", "end", "endFadeIn", "endFadeOut", "enter", "epic", "error", "fade", "fadeIn",
        "fadeOut", "foreverBounce", "foreverBounced", "foundYoyo", "gameVol", "gmFadeInSpeed", "gmFadeOutSpeed", "height",
        "highScore", "highscore", "highscoreLabel", "hitbox", "hsLabel", "inStore", "indexRef", "input", "instance",
        "insuffunds", "insuffundsSequence", "introPlayed", "isBought", "isContinue", "isPerfect", "isTouching", "legendName",
        "legendary", "lerpSpeed", "mainVol", "master", "max", "maxDistance", "maxSpeed", "messageSend", "min", "minButtonNum",
        "mmFadeInSpeed", "mmFadeOutSpeed", "move", "moveOnce", "moveSpeed", "moveSpeedCurrent", "mutedLogo", "name",
        "newName", "newPalette", "newPoint", "nextScene", "normCollCounter", "normHitboxRadius", "normal", "num", "offSet",
        "okScoreIncrease", "otherObject", "panel", "perfCollCounter", "perfHitboxRadius", "perfect", "perfectCount",
        "playBounceBool", "playHybridMusic", "playMisclickBool", "playShopMusic", "pointLoad", "pointSave", "points", "popUp",
        "position", "pressed", "ps", "ratio", "rotation", "score", "scoreAdded", "scoreGainedLandmarks", "scoreLandmarks",
        "scoreText", "scoreValue", "searchYoyos", "shape", "shopVol", "showContinue", "shownBanner", "slowMusicBool",
        "slowMusicSpeed", "smFadeInSpeed", "smFadeOutSpeed", "soundManager", "sounds", "source", "spawnCount", "speed",
        "spriteRenderer", "start", "startButton", "store", "storeButton", "stringMovement", "tap", "tier", "timeleft", "timer",
        "timerBar", "timerBarAnim", "title", "track", "triggerBounceFailsafe", "unMutedLogo", "version", "volume", "width",
        "xAngle", "yAngle", "yPosition", "yoyo", "yoyoChoice", "yoyoList", "yoyoSavePath", "yoyoScript", "yoyomovement",
        "zAngle",
    };

    static bool IsPascal(string name) => name.Length > 0 && char.IsUpper(name[0]) && !name.Contains('_');

    /// <summary>Every public name of <paramref name="types"/> that breaks the rule and is not in <paramref name="allowed"/>,
    /// as "Type.member (kind)". Members that only restate another's name are left to that one: accessors, operators,
    /// overrides and what the compiler makes.</summary>
    internal static List<string> Breaches(IEnumerable<Type> types, IReadOnlySet<string> allowed)
    {
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var found = new List<string>();
        void Check(string name, string where, string kind)
        {
            if (name.Contains('<') || IsPascal(name) || allowed.Contains(name)) return;
            found.Add(where + " (" + kind + ")");
        }
        foreach (var t in types)
        {
            if (!t.IsVisible || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            string typeName = t.Name.Split('`')[0];
            Check(typeName, t.FullName ?? t.Name, "type");
            foreach (var m in t.GetMembers(Declared))
            {
                if (m.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
                string at = typeName + "." + m.Name;
                switch (m)
                {
                    case MethodInfo mi when !mi.IsSpecialName && mi.GetBaseDefinition() == mi: Check(mi.Name, at, "method"); break;
                    case PropertyInfo pi when (pi.GetMethod ?? pi.SetMethod) is { } acc && acc.IsPublic && acc.GetBaseDefinition() == acc:
                        Check(pi.Name, at, "property"); break;
                    case EventInfo ei: Check(ei.Name, at, "event"); break;
                    case FieldInfo fi when !fi.IsSpecialName: Check(fi.Name, at, "field"); break;
                }
            }
        }
        return found;
    }

    [Fact]
    public void EveryPublicNameOfTheGameAndTheEngineFollowsTheRule()
    {
        var found = Breaches(typeof(GameRun).Assembly.GetTypes(), DesignNames)
            .Concat(Breaches(typeof(SceneRuntime).Assembly.GetTypes(), new HashSet<string>()))
            .ToList();
        Assert.True(found.Count == 0, found.Count + " public names break the naming rule:\n" + string.Join("\n", found));
    }

    // a few public types of every shape the check looks at, named well and badly
#pragma warning disable IDE1006, CS0067, CA1822
    public class Sample
    {
        public int wellHidden { get; private set; }
        public int lowerField;
        public int UpperField;
        public int lowerProperty { get; set; }
        public void lowerMethod() { }
        public event Action lowerEvent;
        public const int snake_Case = 0;
        int hiddenField;
        public Sample() => hiddenField = 1;
        public override string ToString() => hiddenField.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public static Sample operator +(Sample a, Sample b) => a;
        public record Row(int lowerColumn, int UpperColumn);
        public enum Kind { Fine, notFine }
    }
    public class lowerType { }
    public class Derived : Sample { public new int lowerField; }
#pragma warning restore IDE1006, CS0067, CA1822

    public static TheoryData<string, bool> SampleCases => new()
    {
        { "Sample.wellHidden (property)", true },     // its getter is public
        { "Sample.lowerField (field)", true },
        { "Sample.UpperField (field)", false },
        { "Sample.lowerProperty (property)", true },
        { "Sample.lowerMethod (method)", true },
        { "Sample.lowerEvent (event)", true },
        { "Sample.snake_Case (field)", true },
        { "Sample.hiddenField (field)", false },      // not public
        { "Sample.ToString (method)", false },        // an override is named by its base
        { "Sample.op_Addition (method)", false },     // an operator
        { "Row.lowerColumn (property)", true },       // a record's column is a public property
        { "Row.UpperColumn (property)", false },
        { "Kind.notFine (field)", true },
        { "Kind.value__ (field)", false },            // the enum's own storage
        { "Derived.lowerField (field)", true },       // a new member is a name of its own
        { "Sample.lowerMethod (method) in the design's names", false },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void TheCheckFindsWhatBreaksTheRuleAndNothingElse(string breach, bool found)
    {
        const string Allowed = " in the design's names";
        var allowed = breach.EndsWith(Allowed, StringComparison.Ordinal) ? new HashSet<string> { "lowerMethod" } : new HashSet<string>();
        var all = Breaches(new[] { typeof(Sample), typeof(Sample.Row), typeof(Sample.Kind), typeof(Derived) }, allowed);
        Assert.Equal(found, all.Contains(breach.Replace(Allowed, "", StringComparison.Ordinal)));
    }

    [Fact]
    public void ATypeNamedAgainstTheRuleIsFound()
        => Assert.Contains(typeof(lowerType).FullName + " (type)", Breaches(new[] { typeof(lowerType) }, new HashSet<string>()));
}
