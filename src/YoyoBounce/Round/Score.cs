/*
 * Takes the finished round's score from DataHandler on the first frame and resets the audio and ad
 * state for what follows. Each later frame enlarges the label until its font size reaches 800. The
 * three button handlers call pointSave before loading their scene, and Restart zeroes the score
 * only after that call, so the finished score is still in DataHandler while it runs.
 */
namespace YoyoBounce.Round;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.PlayerData;

/// <summary>
/// The end screen: the round's score with a growing-text effect, the music and mixer put back, the
/// "Game Over" event, the round counted for the ad manager, and the retry, store and menu buttons.
/// </summary>
public class Score : Component
{
    public static int scoreValue { get => GameRun.Current.scoreValue; set => GameRun.Current.scoreValue = value; }
    public TextLabel? scoreText;
    public float speed = 1;
    public Animator? StoreButton;
    public Animator? RetryButton;


    protected override void OnFirstFrame()
    {
        scoreValue = DataHandler.instance.score;
        scoreText?.SetNumber(scoreValue);
        AudioManager.instance.slowMusicBool = false;
        AudioManager.instance.EndOfRoundMusic();
        scoreText = GetComponent<TextLabel>();
        AdManager.instance.showContinue = true;
        AudioManager.instance.normal.TransitionTo(0.01f);
        GameRun.Current.CustomEvent("Game Over", new Dictionary<string, object>
        {
            ["Score"] = DataHandler.instance.score,
            ["HighScore"] = DataHandler.instance.highscore,
        });
        AdManager.instance.deathCount += 1;
        AdManager.instance.isContinue = false;
    }

    protected override void OnFrame()
    {
        if (scoreText == null) return;
        if (scoreText.FontSize < 800)
        {
            // From a speed of 1, the rate goes 1, 1.25, 1.5625 and so on, a quarter more each
            // frame. The last step may carry the size past 800, and growth then stops.
            scoreText.FontSize += speed * Time.DeltaTime;
            speed *= 1.25f;
        }
    }

    public void store()
    {
        StoreButton?.SetTrigger("Pressed");
        DataHandler.instance.pointSave();
        // Stored before LoadScene, so the name kept is this screen's.
        Prefs.SetString(PreferenceKeys.LastLoadedScene, SceneRuntime.ActiveSceneName);
        SceneRuntime.LoadScene(GameScenes.Store);
    }

    public void Restart()
    {
        // Started on AudioManager, so the coroutine belongs to that object and not to this
        // screen's.
        AudioManager.instance.StartCoroutine(AudioManager.instance.ToGameFromMenu());
        RetryButton?.SetTrigger("Pressed");
        DataHandler.instance.pointSave();
        if (scoreText != null) scoreText.Text = "";
        DataHandler.instance.score = 0;
        SceneRuntime.LoadScene(GameScenes.Game);
    }

    public void Menu()
    {
        DataHandler.instance.pointSave();
        SceneRuntime.LoadScene(GameScenes.Menu);
    }
}
