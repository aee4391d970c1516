namespace YoyoBounce.Round;

using YoyoBounce.Engine.Animation;
using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Ads;
using YoyoBounce.Audio;
using YoyoBounce.Content.Audio;

/// <summary>
/// The menu's two big shape buttons: a press plays the button's animation, fills the screen with the
/// animated shape and starts the music transition; the end of the fill loads the next scene.
/// </summary>
public class Shape : Component
{
    public Animator? shape;
    public bool pressed;
    public Animator? startButton;
    public Animator? storeButton;
    /// <summary>The scene the pressed button leads to; none before a press.</summary>
    public string? nextScene;
    public Button? button1;
    public Button? button2;
    public bool buttonClicked;

    protected override void OnFirstFrame()
    {
        if (button1 != null) button1.Interactable = true;
        if (button2 != null) button2.Interactable = true;
        buttonClicked = false;
    }

    public void start()
    {
        if (button2 != null) button2.Interactable = false;
        pressed = true;
        startButton?.SetTrigger("Pressed");
        nextScene = GameScenes.Game;
        AdManager.instance.isContinue = false;
        AdManager.instance.showContinue = true;
        shape?.SetTrigger("Fill");
        if (!buttonClicked)
        {
            buttonClicked = true;
            AudioManager.instance.StartCoroutine(AudioManager.instance.ToGameFromMenu());
            AudioManager.instance.PlaySound(Sounds.MTrans);
        }
    }

    public void store()
    {
        if (button1 != null) button1.Interactable = false;
        pressed = true;
        storeButton?.SetTrigger("Pressed");
        Prefs.SetString(PreferenceKeys.LastLoadedScene, SceneRuntime.ActiveSceneName);
        nextScene = GameScenes.Store;
        shape?.SetTrigger("Fill");
        if (!buttonClicked)
        {
            buttonClicked = true;
            AudioManager.instance.ToShopFromMenu();
            AudioManager.instance.PlaySound(Sounds.MTrans);
        }
    }

    /// <summary>Called at the end of the "Fill" animation.</summary>
    public void NextScene() => SceneRuntime.LoadScene(nextScene ?? ""); // none chosen: the engine warns and falls back
}
