namespace YoyoBounce.Ads;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Storage;
using YoyoBounce.Engine.UI;
using YoyoBounce.Audio;

/// <summary>
/// The age gate's confirm key and consent pop-up. The age is stored under "A" on confirming; players under
/// 16 are not asked and count as declining; everyone else answers the pop-up, which stores "Consent"
/// (1 agreed, 0 declined). Then the gate hands over to the menu.
/// </summary>
public class ConfirmScript : Component
{
    public const int AgeOfConsent = 16;

    /// <summary>The entry display, found on the first frame at "Canvas/Input".</summary>
    public TextLabel? input;
    /// <summary>The dimming layer behind the pop-up.</summary>
    public GameObject? fade;
    /// <summary>The consent question with its two answers.</summary>
    public GameObject? popUp;
    /// <summary>The age last confirmed.</summary>
    public int age;

    public static TextLabel? FindInput() => GameObject.Find("Canvas/Input")?.GetComponent<TextLabel>();

    protected override void OnFirstFrame() => input = FindInput() ?? input;

    public void Confirm()
    {
        if (input == null || input.Text == "") return;
        // the display holds only up to three digits, so this always reads
        if (!int.TryParse(input.Text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out age)) return;
        Prefs.SetInt(PreferenceKeys.Age, age);
        if (age < AgeOfConsent)
        {
            NotConsent();
            return;
        }
        popUp?.SetActive(true);
        fade?.SetActive(true);
    }

    public void Consent()
    {
        Prefs.SetInt(PreferenceKeys.Consent, 1);
        ToMenu();
    }

    public void NotConsent()
    {
        Prefs.SetInt(PreferenceKeys.Consent, 0);
        ToMenu();
    }

    public void ToMenu()
    {
        var am = AudioManager.instance;
        if (am != null)
        {
            am.HybridMusicStart();
            am.ToEndFromGame();
        }
        SceneRuntime.LoadScene(GameScenes.Menu);
    }
}
