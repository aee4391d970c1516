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
    public ReplayPlayer? Player;
    public TextLabel? PauseCaption, SpeedCaption, Status;
    /// <summary>Seconds the last picture stays up once the replay has played out.</summary>
    public float LingerSeconds = 2f;
    float lingered;

    protected override void OnFrame()
    {
        if (Player == null) return;
        if (PlayerInput.GetKeyDown(Key.Escape)) { Player.Leave(); return; }
        if (PlayerInput.GetKeyDown(Key.Space) || PlayerInput.GetPadDown(PadButton.X)) Player.TogglePause();
        if (PlayerInput.GetPadDown(PadButton.Y)) Player.ToggleSpeed();
        if (PauseCaption != null) PauseCaption.Text = Player.Paused ? "PLAY" : "PAUSE";
        if (SpeedCaption != null) SpeedCaption.Text = Player.speed == 2 ? "1X" : "2X";
        if (Status != null) Status.Text = Player.Done ? "END OF THE REPLAY" : Player.Paused ? "PAUSED" : Player.speed == 2 ? "2X SPEED" : "";
        if (Player.Done)
        {
            lingered += Time.DeltaTime;
            if (lingered >= LingerSeconds) Player.Leave();
        }
    }
}
