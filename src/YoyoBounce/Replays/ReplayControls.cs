namespace YoyoBounce.Replays;

using YoyoBounce.Engine.Core;
using YoyoBounce.Engine.Input;
using YoyoBounce.Engine.UI;

/// <summary>
/// The controls of a replay being watched: PAUSE / PLAY, double speed and LEAVE (also Esc, or B on a
/// controller; Space pauses while no focus ring shows). They keep working while the round is held still.
/// When the replay has played to its end it says so and leaves by itself after a moment.
/// </summary>
public class ReplayControls : Component
{
    public ReplayPlayer? player;
    public TextLabel? pauseCaption, speedCaption, status;
    /// <summary>Seconds the last picture stays up once the replay has played out.</summary>
    public float lingerSeconds = 2f;
    float lingered;

    protected override void OnFrame()
    {
        if (player == null) return;
        if (PlayerInput.GetKeyDown(Key.Escape)) { player.Leave(); return; }
        if (PlayerInput.GetKeyDown(Key.Space) || PlayerInput.GetPadDown(PadButton.X)) player.TogglePause();
        if (PlayerInput.GetPadDown(PadButton.Y)) player.ToggleSpeed();
        if (pauseCaption != null) pauseCaption.text = player.paused ? "PLAY" : "PAUSE";
        if (speedCaption != null) speedCaption.text = player.speed == 2 ? "1X" : "2X";
        if (status != null) status.text = player.done ? "END OF THE REPLAY" : player.paused ? "PAUSED" : player.speed == 2 ? "2X SPEED" : "";
        if (player.done)
        {
            lingered += Time.deltaTime;
            if (lingered >= lingerSeconds) player.Leave();
        }
    }
}
